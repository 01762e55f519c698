namespace Platform;

/// <summary>The running scene: its root objects, path lookup and scene loads.</summary>
public static class SceneManager
{
    static readonly List<GameObject> s_roots = [];

    /// <summary>Name of the last scene loaded.</summary>
    public static string ActiveSceneName { get; private set; } = "";

    public static IReadOnlyList<GameObject> Roots => s_roots;

    internal static void AddRoot(GameObject o)
    {
        if (!s_roots.Contains(o))
            s_roots.Add(o);
    }

    internal static void RemoveRoot(GameObject o) => s_roots.Remove(o);

    internal static bool IsRoot(GameObject o) => s_roots.Contains(o);

    /// <summary>Finds a live object by slash path whose first part names a root ("GameStart/UIRoot/TopLayer"). Inactive objects count.</summary>
    public static GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim('/');
        int slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in s_roots)
        {
            if (r.Name != rootName)
                continue;
            var found = slash < 0 ? r : r.Find(trimmed[(slash + 1)..]);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every live object into <paramref name="into"/> (cleared first), in the order of <see cref="AllObjects"/>,
    /// allocating nothing once the list has room: for the work the main loop does every frame.</summary>
    internal static void CollectAll(List<GameObject> into)
    {
        into.Clear();
        for (int i = 0; i < s_roots.Count; i++)
            CollectSelfAndDescendants(s_roots[i], into);
    }

    static void CollectSelfAndDescendants(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            CollectSelfAndDescendants(children[i], into);
    }

    /// <summary>Every live object, roots in order, parents before children.</summary>
    public static IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in s_roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    /// <summary>
    /// Destroys every root not kept with <see cref="GameObject.DontDestroyOnLoad"/>, then
    /// instantiates the scene's objects as new roots.
    /// </summary>
    public static void LoadScene(SceneAsset scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var r in s_roots.ToArray())
        {
            if (!r.KeepAcrossLoads)
                GameObject.Destroy(r);
        }
        foreach (var template in scene.Roots)
            GameObject.Instantiate(template);
        ActiveSceneName = scene.Name;
    }

    /// <summary>Destroys every live object, kept ones included (tests, shutdown).</summary>
    public static void Reset()
    {
        foreach (var r in s_roots.ToArray())
            GameObject.Destroy(r);
        s_roots.Clear();
        ActiveSceneName = "";
    }
}

/// <summary>A scene as data: template roots and a reference resolution for its user interface.</summary>
public sealed class SceneAsset
{
    public SceneAsset(string name, IReadOnlyList<GameObject> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<GameObject> Roots { get; }
}
