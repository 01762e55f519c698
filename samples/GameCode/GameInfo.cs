namespace GameCode;

/// <summary>Facts about this module, for the screens it shows.</summary>
public static class GameInfo
{
    public const string Title = "CityGame";

    public static string ModuleVersion => typeof(GameInfo).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    /// <summary>Where the game keeps its files: the host application's persistent folder.</summary>
    public static string DataFolder => Platform.Application.PersistentDataPath;
}
