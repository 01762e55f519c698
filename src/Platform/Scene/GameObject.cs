using System.Numerics;

namespace Platform;

/// <summary>
/// A scene object: a name, an own active flag, a parent, ordered children and components.
/// An object is live while its root is one of the scene's roots (<see cref="SceneManager.Roots"/>);
/// a root that is not there is a template: it is never updated and is copied by <see cref="Instantiate"/>.
/// </summary>
public sealed class GameObject
{
    readonly List<GameObject> _children = [];
    readonly List<Component> _components = [];
    Vector3 _eulerAngles;

    /// <summary>Creates a live root object in the current scene.</summary>
    public GameObject(string name) : this(name, live: true)
    {
    }

    GameObject(string name, bool live)
    {
        Name = name ?? string.Empty;
        if (live)
            SceneManager.AddRoot(this);
    }

    /// <summary>Creates a template root: not part of the scene until instantiated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, live: false);

    public string Name { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o.ActiveSelf)
                    return false;
            return !IsDestroyed;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the object is in the running scene (not a template, not destroyed).</summary>
    public bool IsLive => !IsDestroyed && SceneManager.IsRoot(Root);

    /// <summary>Kept across scene loads (set on the root through <see cref="DontDestroyOnLoad"/>).</summary>
    public bool KeepAcrossLoads => Root._keep;

    bool _keep;
    GameObject? _parent;

    public GameObject? Parent => _parent;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null)
                o = o._parent;
            return o;
        }
    }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Slash path from the scene root, e.g. "GameStart/UIRoot/TopLayer".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    /// <summary>Rotation as Euler angles in degrees, each kept in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => _eulerAngles;
        set => _eulerAngles = new Vector3(Wrap(value.X), Wrap(value.Y), Wrap(value.Z));
    }

    static float Wrap(float degrees)
    {
        if (!float.IsFinite(degrees))
            return 0;
        float d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    public void SetActive(bool value) => ActiveSelf = value;

    /// <summary>Moves the object under <paramref name="parent"/> (null: a scene root), at the end of its children.</summary>
    public void SetParent(GameObject? parent)
    {
        ThrowIfDestroyed();
        if (parent == _parent)
            return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        bool wasLive = IsLive;
        Detach();
        if (parent is null)
        {
            if (wasLive)
                SceneManager.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            _parent = parent;
        }
    }

    /// <summary>Moves the object to the end of its parent's children (or of the scene's roots): drawn after them, so over them, and hit first.</summary>
    public void SetAsLastSibling()
    {
        ThrowIfDestroyed();
        if (_parent is null)
        {
            if (SceneManager.IsRoot(this))
            {
                SceneManager.RemoveRoot(this);
                SceneManager.AddRoot(this);
            }
            return;
        }
        var siblings = _parent._children;
        if (siblings[^1] == this)
            return;
        siblings.Remove(this);
        siblings.Add(this);
    }

    void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            SceneManager.RemoveRoot(this);
        }
    }

    /// <summary>Finds a descendant by a slash path relative to this object ("ContentRoot/SliderBar"); inactive objects count.</summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var o = this;
        ReadOnlySpan<char> chars = path;
        foreach (var range in chars.Split('/'))
        {
            var part = chars[range];
            if (part.IsEmpty)
                continue;
            GameObject? next = null;
            foreach (var c in o._children)
            {
                if (part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            o = next;
        }
        return o;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the descendant at <paramref name="path"/>, or null.</summary>
    public T? Find<T>(string path) where T : Component => Find(path)?.GetComponent<T>();

    /// <summary>Finds a live object by slash path from the scene root ("GameStart/UIRoot/TopLayer").</summary>
    public static GameObject? FindByPath(string path) => SceneManager.Find(path);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component.IsAttached)
            throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>The first component of type T on this object or a descendant (depth first); allocates nothing.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if ((includeInactive || ActiveInHierarchy) && GetComponent<T>() is { } c)
            return c;
        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>This object and every descendant, parents before children, in child order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o._children.Count - 1; i >= 0; i--)
                stack.Push(o._children[i]);
        }
    }

    /// <summary>Keeps the object's root across <see cref="SceneManager.LoadScene(SceneAsset)"/>.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Root._keep = true;
    }

    /// <summary>
    /// Destroys the object and its descendants at once: each behaviour's destroy hook runs (children
    /// first), the object leaves its parent, and <see cref="IsDestroyed"/> becomes true. Destroying
    /// twice does nothing.
    /// </summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        obj.Detach();
        obj.DestroyTree();
    }

    public void Destroy() => Destroy(this);

    void DestroyTree()
    {
        foreach (var c in _children.ToArray())
            c.DestroyTree();
        IsDestroyed = true;
        foreach (var comp in _components)
        {
            if (comp is Behaviour b)
                b.RunDestroyHook();
        }
    }

    /// <summary>
    /// Deep copy of <paramref name="template"/> (children and components, names, active flags,
    /// rotation), placed under <paramref name="parent"/> or as a live scene root when parent is null.
    /// </summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        var copy = template.CopyTree();
        if (parent is null)
            SceneManager.AddRoot(copy);
        else
            copy.SetParent(parent);
        return copy;
    }

    GameObject CopyTree()
    {
        var copy = new GameObject(Name, live: false) { ActiveSelf = ActiveSelf, _eulerAngles = _eulerAngles };
        foreach (var c in _components)
        {
            var cc = c.CloneDetached();
            cc.Attach(copy);
            copy._components.Add(cc);
        }
        foreach (var child in _children)
        {
            var cc = child.CopyTree();
            cc._parent = copy;
            copy._children.Add(cc);
        }
        return copy;
    }

    void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The object '{Name}' has been destroyed.");
    }

    public override string ToString() => Path;
}
