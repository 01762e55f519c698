namespace Platform;

/// <summary>A part of a scene object. Subclasses are copied field by field when a template is instantiated.</summary>
public abstract class Component
{
    GameObject? _gameObject;

    /// <summary>The object this component sits on (set when added).</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not on an object.");

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal Component CloneDetached()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.OnCloned();
        return c;
    }

    /// <summary>Called on a fresh copy made by <see cref="GameObject.Instantiate"/>: replace shared mutable state here.</summary>
    protected virtual void OnCloned()
    {
    }

    /// <summary>The component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>
/// A component with frame hooks. <see cref="Start"/> runs once, at the first frame on which the
/// behaviour is enabled and its object is active in the hierarchy; <see cref="Update"/> runs every
/// such frame after that; <see cref="OnDestroy"/> runs when the object is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and the object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && GameObject.ActiveInHierarchy;

    internal bool Started { get; set; }

    internal bool Destroyed { get; private set; }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs a frame-stepped routine on the current main loop that stops when this behaviour's object is destroyed.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) =>
        MainLoop.RequireCurrent().StartRoutine(routine, this);

    internal void RunDestroyHook()
    {
        if (Destroyed)
            return;
        Destroyed = true;
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            GameConsole.LogError($"{GetType().Name}.OnDestroy on '{(IsAttached ? GameObject.Name : "?")}': {e}");
        }
    }

    protected override void OnCloned()
    {
        Started = false;
        Destroyed = false;
    }
}

/// <summary>Stands in for a component whose type a scene file names but this program does not know.</summary>
public sealed class MissingComponent : Component
{
    public MissingComponent(string typeName) => TypeName = typeName;

    public string TypeName { get; }
}
