using Platform;

/// <summary>Finds the parts of a launcher panel by their child paths, failing clearly when the scene lacks one.</summary>
static class PanelParts
{
    public static GameObject Child(GameObject panel, string path) =>
        panel.Find(path) ?? throw new InvalidOperationException($"The panel \"{panel.Path}\" has no child \"{path}\".");

    public static T Part<T>(GameObject panel, string path) where T : Component =>
        Child(panel, path).GetComponent<T>()
            ?? throw new InvalidOperationException($"The panel part \"{panel.Path}/{path}\" has no {typeof(T).Name}.");

    /// <summary>Checks that every part is there before a panel binds any, so a scene that lacks one leaves the panel as it was.</summary>
    public static void RequireAll(GameObject panel, params (string Path, Type? Component)[] parts)
    {
        foreach (var (path, type) in parts)
        {
            var child = Child(panel, path);
            if (type is not null && !child.GetComponents<Component>().Any(type.IsInstanceOfType))
                throw new InvalidOperationException($"The panel part \"{panel.Path}/{path}\" has no {type.Name}.");
        }
    }

    /// <summary>A text of the current language's section of the game configuration; empty before one is read.</summary>
    public static string LanguageText(string key) => GameMainUtils.GameMainModule?.GetLanguageDataBykey(key) ?? string.Empty;
}
