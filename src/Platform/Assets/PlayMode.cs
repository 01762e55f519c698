namespace Platform.Assets;

/// <summary>Where a package's files come from. The numbers are the launcher's play-mode numbers.</summary>
public enum PlayMode
{
    /// <summary>The package's source folder, read directly (no build, no encoding).</summary>
    EditorSimulation = 0,

    /// <summary>The package built into the packaged-assets folder; nothing is downloaded.</summary>
    Offline = 1,

    /// <summary>A remote host, with a cache in the sandbox and packaged files used where present.</summary>
    RemoteHost = 2,
}

public abstract class InitializeParameters
{
    public abstract PlayMode PlayMode { get; }
}

public sealed class EditorSimulationParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.EditorSimulation;

    /// <summary>The package's source folder, as <see cref="AssetManager.SimulateBuild"/> gives it.</summary>
    public required string SourceFolder { get; init; }
}

public sealed class OfflineParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.Offline;

    /// <summary>How encoded bundles are read; required when the package is encoded.</summary>
    public IDecryptionServices? DecryptionServices { get; init; }
}

public sealed class RemoteHostParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.RemoteHost;

    public IDecryptionServices? DecryptionServices { get; init; }

    /// <summary>Which bundle files are packaged with the application (read there, never downloaded).</summary>
    public IBuiltinQueryServices? QueryServices { get; init; }

    /// <summary>Base URL of the package host; the package lives under "{host}/{package}/".</summary>
    public required string DefaultHostServer { get; init; }

    /// <summary>Tried when the default host fails.</summary>
    public required string FallbackHostServer { get; init; }

    /// <summary>
    /// Key that manifests from the host must be signed with (see <see cref="ManifestSignature"/>);
    /// by default the packaged setting, none when it is not set.
    /// </summary>
    public string? ManifestPublicKey { get; init; } = PackagedSettings.Get(ManifestSignature.SettingKey);
}
