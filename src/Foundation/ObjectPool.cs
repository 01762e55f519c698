namespace F;

/// <summary>
/// A stack of reusable objects without an upper bound. Objects that implement <see cref="IInitialization"/> are
/// set up on <see cref="New"/> and tidied on <see cref="Release"/>; for other objects <see cref="InItFun"/> runs on
/// <see cref="New"/>. New objects come from <see cref="DefinitionObjFun"/> when set, else from the parameterless
/// constructor of <typeparamref name="T"/>.
/// </summary>
public class ObjectPool<T>
{
    public Action? InItFun;
    public Func<T>? DefinitionObjFun;
    private readonly Stack<T> mStack;

    public ObjectPool(int count = 8)
    {
        mStack = new Stack<T>(Math.Max(count, 0));
    }

    /// <summary>The number of objects waiting in the pool.</summary>
    public int Count => mStack.Count;

    /// <exception cref="InvalidOperationException">The pool is empty, no <see cref="DefinitionObjFun"/> is set and
    /// <typeparamref name="T"/> cannot be made with a parameterless constructor.</exception>
    public T New()
    {
        if (!mStack.TryPop(out var obj))
            obj = Create();
        if (obj is IInitialization init)
            init.Initialization();
        else
            InItFun?.Invoke();
        return obj;
    }

    /// <summary>Puts <paramref name="obj"/> back on the pool (it is not checked to come from this pool).</summary>
    public void Release(T obj)
    {
        if (obj is null)
            throw new ArgumentNullException(nameof(obj));
        if (obj is IInitialization init)
            init.Release();
        mStack.Push(obj);
    }

    public void Clear() => mStack.Clear();

    /// <summary>The pooled objects, the one <see cref="New"/> would hand out next first.</summary>
    public T[] ToArry() => mStack.ToArray();

    private T Create()
    {
        if (DefinitionObjFun is not null)
            return DefinitionObjFun();
        try
        {
            return Activator.CreateInstance<T>();
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException(
                $"ObjectPool<{typeof(T).Name}> has no DefinitionObjFun and {typeof(T).Name} has no public parameterless constructor.", e);
        }
    }
}
