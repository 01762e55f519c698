using MyLog;
using Platform;
using Platform.Assets;

/// <summary>
/// The launcher's behaviour on the first scene's root "GameStart". When it starts it prepares the
/// process-wide launcher state and runs the boot sequence: the configuration steps of
/// <see cref="LoadConfig"/>, then the asset update and code loading of <see cref="LoadDll"/>.
/// </summary>
public class GameStart : Behaviour
{
    /// <summary>Name of the graphics pipeline settings in the built-in resources.</summary>
    public const string PipelineAssetName = "Default_Asset";

    /// <summary>Where the asset package's files come from: editor simulation, offline or the remote host.</summary>
    public PlayMode _playMode = PlayMode.RemoteHost;

    protected override void Start() => new BootStep("start", 0f, StartBoot).Start();

    async Task StartBoot()
    {
        var pipeline = Resources.Load<RenderPipelineAsset>(PipelineAssetName);
        if (pipeline is null)
            Log.Warning("graphics pipeline settings \"{0}\" are not among the built-in resources", PipelineAssetName);
        GraphicsSettings.RenderPipelineAsset = pipeline;

        GameMainUtils.CheckAndroidPremission();
        GameMainUtils.PlayMode = _playMode;
        GameMainUtils.InitLanguage();
        GameMainUtils.InitReporter();
        GameMainUtils.InitGameMainMoudle();

        var loadDll = new LoadDll();
        var loadConfig = new LoadConfig();
        await loadConfig.Start(loadDll);
    }
}
