namespace Platform;

/// <summary>A named block of text or bytes shipped with the program or loaded from a package.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>Built-in resources: objects the program registers by name at start-up and code loads by name.</summary>
public static class Resources
{
    static readonly Dictionary<string, object> s_assets = new(StringComparer.Ordinal);

    public static void Register(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        s_assets[name] = asset;
    }

    /// <summary>The resource of that name and type, or null.</summary>
    public static T? Load<T>(string name) where T : class =>
        s_assets.TryGetValue(name, out var a) ? a as T : null;

    public static void Reset() => s_assets.Clear();
}

/// <summary>Graphics pipeline settings object (a named set of renderer options).</summary>
public sealed class RenderPipelineAsset(string name)
{
    public string Name { get; } = name;
}

public static class GraphicsSettings
{
    /// <summary>The pipeline settings in use; null means the renderer's defaults.</summary>
    public static RenderPipelineAsset? RenderPipelineAsset { get; set; }
}
