/*
 * Turns scene JSON into trees of template objects, held in a SceneAsset, so loading puts nothing
 * into the running scene. Control runs from LoadFile through Parse into ReadObject, which calls
 * itself for children and hands components to ReadComponent; small typed readers at the end check
 * the JSON values. A growing "where" text (source, object path, component type, property) travels
 * down these calls so that an error can name its place. The static registrations are consulted
 * only while a component is being read, so custom types must be registered before the scene that
 * uses them is parsed.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Reads scene files (JSON) into templates. A file is
/// <c>{ "name": "...", "roots": [ object, ... ] }</c> and an object is
/// <c>{ "name", "active"?, "rotation"? [x,y,z], "rect"? ("stretch" or {anchorMin, anchorMax, pivot, position, size}),
/// "components"? [ { "type": "Image", ...properties } ], "children"? [ object, ... ] }</c>.
/// Built-in component types take their properties from the file; other types are made by a
/// registered factory or found by class name in registered assemblies, and a type nobody knows
/// becomes a <see cref="MissingComponent"/> with a warning. Malformed files raise
/// <see cref="InvalidDataException"/> naming the object path at fault.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Forms the file name in FirstScenePath; the loaded asset's own name comes from the "name"
    /// property inside the file.
    /// </summary>
    public const string FirstSceneName = "GameStart";

    /// <summary>
    /// Ordinal keys make type names case-sensitive.
    /// </summary>
    static readonly Dictionary<string, Func<Component>> s_factories = new(StringComparer.Ordinal);
    /// <summary>
    /// Searched by MakeCustom only when no factory has the type name.
    /// </summary>
    static readonly List<Assembly> s_assemblies = [];

    /// <summary>Where the first scene ships: "Scenes/GameStart.json" in the packaged-assets folder.</summary>
    public static string FirstScenePath => System.IO.Path.Combine(Application.PackagedAssetsPath, "Scenes", FirstSceneName + ".json");

    /// <summary>
    /// A second registration under the same name replaces the first. The built-in names in
    /// ReadComponent are matched earlier, so a factory registered as "Image" is not reached.
    /// </summary>
    public static void RegisterComponent(string typeName, Func<Component> factory)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        s_factories[typeName] = factory;
    }

    /// <summary>
    /// Removing a name that is not registered does nothing. Afterwards the name can still resolve
    /// through a registered assembly.
    /// </summary>
    public static void UnregisterComponent(string typeName) => s_factories.Remove(typeName);

    /// <summary>Lets the loader make components of this assembly's public classes by their simple name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!s_assemblies.Contains(assembly))
            s_assemblies.Add(assembly);
    }

    /// <summary>Forgets every registered component factory and assembly.</summary>
    internal static void ResetRegistrations()
    {
        // Scenes already parsed keep their components; only later parses are affected, until types
        // are registered again.
        s_factories.Clear();
        s_assemblies.Clear();
    }

    /// <summary>Reads the first scene from the packaged assets.</summary>
    public static SceneAsset LoadFirstScene() => LoadFile(FirstScenePath);

    /// <summary>
    /// I/O and access failures become InvalidDataException, so callers meet the same exception type
    /// for an unreadable file as for a malformed one. Other failures, such as ArgumentException for
    /// an empty path, pass through unchanged.
    /// </summary>
    public static SceneAsset LoadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Scene file {path}: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    public static SceneAsset Parse(ReadOnlySpan<byte> json, string source = "scene")
    {
        JsonDocument doc;
        try
        {
            // The document keeps using the memory it parsed, which a span cannot promise to keep
            // alive, hence the copy. The parser's default depth limit of 64 also bounds the
            // recursion in ReadObject: a generation of children takes two levels, the array and
            // the object in it.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e);
        }
        // Elements become unusable once the document is disposed, so the whole tree is built
        // inside this block and holds no JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: the scene must be a JSON object.");
            // A missing or non-string scene name becomes an empty string, while "roots" is
            // required. An empty "roots" array is valid and gives a scene without objects.
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{source}: \"roots\" must be an array of objects.");
            var list = new List<GameObject>();
            foreach (var r in roots.EnumerateArray())
                list.Add(ReadObject(r, null, source));
            return new SceneAsset(name, list);
        }
    }

    static GameObject ReadObject(JsonElement e, GameObject? parent, string source)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: an object must be a JSON object (under '{parent?.Path ?? "root"}').");
        // The name is fetched ahead of the property loop, wherever it stands in the object,
        // because the path in later error messages needs it.
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
            throw new InvalidDataException($"{source}: an object under '{parent?.Path ?? "root"}' has no \"name\".");
        var name = nameEl.GetString()!;
        // GameObject.Find splits its path at '/', so a child named "a/b" would be sought as "a"
        // and then "b" and not be found.
        if (name.Contains('/', StringComparison.Ordinal))
            throw new InvalidDataException($"{source}: object name \"{name}\" must not contain '/'.");
        var go = GameObject.CreateTemplate(name);
        // Joining the parent first gives go.Path its ancestors for the error text, e.g.
        // "GameStart/UIRoot". It also adds the object to the parent's children in file order,
        // which is why the recursive call below ignores the returned object.
        if (parent is not null)
            go.SetParent(parent);
        var where = $"{source}: '{go.Path}'";
        // Properties apply in file order: a "rect" written after "components" lands behind them in
        // the component list, and a repeated "active" keeps the last value.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    break;
                case "active":
                    go.SetActive(ReadBool(p.Value, where + ".active"));
                    break;
                case "rotation":
                    var r = ReadFloats(p.Value, 3, where + ".rotation");
                    // The setter wraps angles into [0, 360), so -90 in the file reads back as 270
                    // and 450 as 90.
                    go.EulerAngles = new Vector3(r[0], r[1], r[2]);
                    break;
                case "rect":
                    go.AddComponent(ReadRect(p.Value, where + ".rect"));
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw new InvalidDataException(where + ": \"components\" must be an array.");
                    foreach (var c in p.Value.EnumerateArray())
                        go.AddComponent(ReadComponent(c, where));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw new InvalidDataException(where + ": \"children\" must be an array.");
                    foreach (var c in p.Value.EnumerateArray())
                        ReadObject(c, go, source);
                    break;
                default:
                    // A misspelt property stops the load instead of being silently dropped.
                    throw new InvalidDataException($"{where}: unknown property \"{p.Name}\".");
            }
        }
        return go;
    }

    /// <summary>
    /// Properties the file leaves out keep the values of a new RectTransform.
    /// </summary>
    static RectTransform ReadRect(JsonElement e, string where)
    {
        var rt = new RectTransform();
        if (e.ValueKind == JsonValueKind.String && e.GetString() == "stretch")
        {
            rt.Stretch();
            return rt;
        }
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(where + ": \"rect\" must be \"stretch\" or an object.");
        foreach (var p in e.EnumerateObject())
        {
            // Read before the name is checked, so even an unknown property with a malformed value
            // is reported as a bad array first.
            var v = ReadVector2(p.Value, where + "." + p.Name);
            switch (p.Name)
            {
                case "anchorMin": rt.AnchorMin = v; break;
                case "anchorMax": rt.AnchorMax = v; break;
                // Sets both corners, and file order decides: an "anchorMax" after "anchor"
                // overrides that corner, one before it is overwritten.
                case "anchor": rt.AnchorMin = rt.AnchorMax = v; break;
                case "pivot": rt.Pivot = v; break;
                case "position": rt.AnchoredPosition = v; break;
                case "size": rt.SizeDelta = v; break;
                default: throw new InvalidDataException($"{where}: unknown property \"{p.Name}\".");
            }
        }
        return rt;
    }

    static Component ReadComponent(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new InvalidDataException(where + ": a component needs a string \"type\".");
        var type = typeEl.GetString()!;
        where += "." + type;
        Component c = type switch
        {
            "Canvas" => new Canvas(),
            "Image" => new Image(),
            "Text" => new Text(),
            "Slider" => new Slider(),
            "Button" => new Button(),
            "WebView" => new WebView(),
            "LogViewer" => new LogViewer(),
            "RectMask" => new RectMask(),
            _ => MakeCustom(type, where),
        };
        // Properties are set before ReadObject attaches the component, so a setter that reads
        // GameObject here would throw.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type")
                continue;
            if (!SetProperty(c, p.Name, p.Value, where + "." + p.Name))
                throw new InvalidDataException($"{where}: unknown property \"{p.Name}\".");
        }
        return c;
    }

    /// <summary>
    /// False means that no case fits this component and name; a known property with a bad value
    /// throws from its reader instead. A new file property needs a case here.
    /// </summary>
    static bool SetProperty(Component c, string name, JsonElement v, string where)
    {
        switch (c, name)
        {
            case (Canvas k, "referenceResolution"): k.ReferenceResolution = ReadVector2(v, where); return true;
            case (Canvas k, "sortingOrder"): k.SortingOrder = ReadInt(v, where); return true;
            case (Image i, "color"): i.Color = ReadColor(v, where); return true;
            case (Image i, "radius"): i.CornerRadius = ReadFloat(v, where); return true;
            case (Image i, "raycast"): i.RaycastTarget = ReadBool(v, where); return true;
            case (Text t, "text"): t.Value = ReadString(v, where); return true;
            case (Text t, "fontSize"): t.FontSize = ReadFloat(v, where); return true;
            case (Text t, "color"): t.Color = ReadColor(v, where); return true;
            case (Text t, "align"): t.Alignment = ReadEnum<TextAlignment>(v, where); return true;
            case (Text t, "valign"): t.VerticalAlignment = ReadEnum<TextVerticalAlignment>(v, where); return true;
            case (Slider s, "value"): s.Value = ReadFloat(v, where); return true;
            case (Slider s, "backgroundColor"): s.BackgroundColor = ReadColor(v, where); return true;
            case (Slider s, "fillColor"): s.FillColor = ReadColor(v, where); return true;
            case (Button b, "interactable"): b.Interactable = ReadBool(v, where); return true;
            case (Button b, "hoverTint"): b.HoverTint = ReadColor(v, where); return true;
            case (Button b, "pressedTint"): b.PressedTint = ReadColor(v, where); return true;
            case (LogViewer l, "maxLines"): l.MaxLines = ReadInt(v, where); return true;
            case (LogViewer l, "maxChars"): l.MaxChars = ReadInt(v, where); return true;
            case (LogViewer l, "linesPath"): l.LinesPath = ReadString(v, where); return true;
            // Matches by base class, so custom behaviours accept "enabled" too.
            case (Behaviour b, "enabled"): b.Enabled = ReadBool(v, where); return true;
            default: return false;
        }
    }

    static Component MakeCustom(string type, string where)
    {
        // A factory takes precedence over assembly types. It must return a new component per call,
        // since AddComponent rejects one that already belongs to an object.
        if (s_factories.TryGetValue(type, out var f))
            return f();
        Type? found = null;
        foreach (var a in s_assemblies)
        {
            foreach (var t in a.GetExportedTypes())
            {
                // Only a concrete Component with a public parameterless constructor qualifies,
                // because CreateInstance below passes no arguments.
                if ((t.Name == type || t.FullName == type) && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    // The search continues after a match so that registration order cannot
                    // silently pick a winner. With A.Spinner and B.Spinner registered, "Spinner"
                    // fails, while "A.Spinner" matches one by its full name.
                    if (found is not null && found != t)
                        throw new InvalidDataException($"{where}: the component type name \"{type}\" is ambiguous ({found.FullName}, {t.FullName}).");
                    found = t;
                }
            }
        }
        if (found is not null)
            return (Component)Activator.CreateInstance(found)!;
        GameConsole.LogWarning($"Scene: unknown component type \"{type}\" at {where}; kept as a missing component.");
        return new MissingComponent(type);
    }

    static bool ReadBool(JsonElement v, string where) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException(where + ": expected true or false."),
    };

    static string ReadString(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException(where + ": expected a string.");

    /// <summary>
    /// A number too large for a float, such as 1e39, can parse as infinity; the finiteness test
    /// turns that into an error.
    /// </summary>
    static float ReadFloat(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new InvalidDataException(where + ": expected a number.");

    /// <summary>
    /// Accepts plain integers within the int range; 3.5, 3.0 and the string "3" are all refused.
    /// </summary>
    static int ReadInt(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new InvalidDataException(where + ": expected a whole number.");

    static float[] ReadFloats(JsonElement v, int count, string where)
    {
        // The length must match exactly, so callers can index the result without checking it.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"{where}: expected an array of {count} numbers.");
        var r = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray())
            r[i++] = ReadFloat(x, where);
        return r;
    }

    static Vector2 ReadVector2(JsonElement v, string where)
    {
        var f = ReadFloats(v, 2, where);
        return new Vector2(f[0], f[1]);
    }

    static Color ReadColor(JsonElement v, string where)
    {
        try
        {
            return Color.Parse(ReadString(v, where));
        }
        catch (FormatException e)
        {
            // Gives a malformed colour the same exception type as other bad values and adds its
            // place; the error ReadString raises for a non-string passes through as it is.
            throw new InvalidDataException(where + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts numeric text such as "99", so IsDefined rejects values without a
    /// member. Ignoring case lets the lower-case names listed in the error message be used as
    /// shown.
    /// </summary>
    static T ReadEnum<T>(JsonElement v, string where) where T : struct, Enum =>
        Enum.TryParse<T>(ReadString(v, where), ignoreCase: true, out var r) && Enum.IsDefined(r)
            ? r
            : throw new InvalidDataException($"{where}: expected one of {string.Join(", ", Enum.GetNames<T>()).ToLower(CultureInfo.InvariantCulture)}.");
}
