using Launcher;
using Platform.Assets;

namespace Desktop;

/// <summary>Command-line flags of the boot: which deployment, which play mode, and unattended runs.</summary>
public sealed record BootOptions
{
    /// <summary>The server configuration's URL of a real deployment (a URL ending in "/" gets "ServerConfig.json"); null boots the embedded one.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The play mode given to "GameStart"; null keeps the behaviour's own (remote host).</summary>
    public PlayMode? PlayMode { get; init; }

    public bool LoadFromLocal { get; init; }

    /// <summary>Tap the download prompt's confirm button by itself.</summary>
    public bool AutoConfirm { get; init; }

    /// <summary>Tap the retry button of any dialog that shows one by itself.</summary>
    public bool AutoRetry { get; init; }

    /// <summary>With --frames: exit 3 when "GameLaunch" was not instantiated by the last frame.</summary>
    public bool RequireLaunch { get; init; }

    /// <summary>Boot the embedded deployment with its "ShowDebug" on: the log viewer shown, information records on the console.</summary>
    public bool ShowDebug { get; init; }

    public const string Usage = "[--server URL] [--play-mode 0|1|2] [--load-from-local] [--auto-confirm] [--auto-retry] [--require-launch] [--show-debug]";

    /// <summary>
    /// Takes the boot's flags out of <paramref name="args"/> and returns them with the other flags,
    /// in order; a bad boot flag raises <see cref="FormatException"/> with a one-line message.
    /// </summary>
    public static (BootOptions Boot, string[] Others) Split(IReadOnlyList<string> args)
    {
        var o = new BootOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{flag} needs a value");
                return args[++i];
            }
            switch (flag)
            {
                case "--server":
                    o = o with { ServerUrl = ParseServer(Value()) };
                    break;
                case "--play-mode":
                    o = o with { PlayMode = ParsePlayMode(Value()) };
                    break;
                case "--load-from-local":
                    o = o with { LoadFromLocal = true };
                    break;
                case "--auto-confirm":
                    o = o with { AutoConfirm = true };
                    break;
                case "--auto-retry":
                    o = o with { AutoRetry = true };
                    break;
                case "--require-launch":
                    o = o with { RequireLaunch = true };
                    break;
                case "--show-debug":
                    o = o with { ShowDebug = true };
                    break;
                default:
                    rest.Add(flag);
                    break;
            }
        }
        if (o.ShowDebug && o.ServerUrl is not null)
            throw new FormatException("--show-debug switches the embedded deployment's \"ShowDebug\" on; a deployment named by --server brings its own");
        return (o, rest.ToArray());
    }

    static string ParseServer(string s)
    {
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"--server wants an http:// or https:// URL, not \"{s}\"");
        return s.EndsWith('/') ? s + global::Launcher.DeployLayout.ServerConfigName : s;
    }

    static PlayMode ParsePlayMode(string s) => s switch
    {
        "0" => Platform.Assets.PlayMode.EditorSimulation,
        "1" => Platform.Assets.PlayMode.Offline,
        "2" => Platform.Assets.PlayMode.RemoteHost,
        _ => throw new FormatException($"--play-mode wants 0 (editor simulation), 1 (offline) or 2 (remote host), not \"{s}\""),
    };
}
