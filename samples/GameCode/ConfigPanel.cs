using System.Globalization;
using Platform;
using Platform.Assets;

namespace GameCode;

/// <summary>The configuration lines of the game screen: loading, then the tables and rows loaded and how long it took.</summary>
public sealed class ConfigPanel(Text? tables, Text? timing, Text? detail)
{
    public ConfigSummary? Summary { get; private set; }

    public string? Failure { get; private set; }

    public bool IsDone => Summary is not null || Failure is not null;

    /// <summary>Starts loading from the default package (else "Main"); the lines change when it is done.</summary>
    public void Begin()
    {
        Show(tables, "Loading configuration...");
        Show(timing, "");
        Show(detail, "");
        var package = AssetManager.DefaultPackage ?? AssetManager.TryGetPackage("Main");
        if (package is null || !package.IsInitialized)
        {
            Fail("no initialised asset package");
            return;
        }
        MainLoop.Run(async () =>
        {
            // Whatever stops the load (a missing or corrupt file, a broken reference) shows on the screen.
            try
            {
                Show(await ConfigLoading.LoadAsync(package));
            }
            catch (Exception e)
            {
                Fail(e.Message);
            }
        });
    }

    void Show(ConfigSummary s)
    {
        Summary = s;
        var c = CultureInfo.InvariantCulture;
        Show(tables, string.Format(c, "{0} tables, {1:N0} rows", s.TableCount, s.RowCount));
        Show(timing, string.Format(c, "loaded in {0:N0} ms: read {1:N0} ms, built {2:N0} ms",
            s.TotalTime.TotalMilliseconds, s.ReadTime.TotalMilliseconds, s.BuildTime.TotalMilliseconds));
        Show(detail, string.Format(c, "{0:N1} MB of data, {1:N0} texts translated", s.Bytes / 1048576.0, s.TextCount));
        GameConsole.Log(string.Format(c, "GameLaunch: configuration loaded: {0} tables, {1} rows, {2} bytes in {3:N0} ms (read {4:N0} ms, built {5:N0} ms, {6} collections while building)",
            s.TableCount, s.RowCount, s.Bytes, s.TotalTime.TotalMilliseconds, s.ReadTime.TotalMilliseconds, s.BuildTime.TotalMilliseconds, s.Collections));
    }

    void Fail(string reason)
    {
        Failure = reason;
        Show(tables, "Configuration not loaded");
        Show(timing, reason);
        Show(detail, "");
        GameConsole.LogError("GameLaunch: configuration not loaded: " + reason);
    }

    /// <summary>Sets a line of the screen, unless the screen has gone meanwhile.</summary>
    static void Show(Text? text, string value)
    {
        if (text is not null && !text.GameObject.IsDestroyed)
            text.Value = value;
    }
}
