namespace Platform;

/// <summary>
/// A linear float animation stepped by the main loop with the scaled frame time. It starts moving
/// at the frame after it was made; when it reaches its end value it runs <see cref="Completed"/>
/// once. <see cref="Kill"/> stops it where it is and drops the completion action.
/// </summary>
public sealed class Tween
{
    readonly Action<float> _setter;

    Tween(float from, float to, float duration, Action<float> setter, int startFrame)
    {
        From = from;
        To = to;
        Duration = duration;
        _setter = setter;
        StartFrame = startFrame;
    }

    /// <summary>Starts a tween on the current main loop from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> scaled seconds.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var loop = MainLoop.RequireCurrent();
        var t = new Tween(from, to, float.IsFinite(duration) ? Math.Max(0, duration) : 0, setter, loop.FrameCount) { Completed = onComplete };
        loop.AddTween(t);
        return t;
    }

    public float From { get; }

    public float To { get; }

    public float Duration { get; }

    public float Elapsed { get; private set; }

    internal int StartFrame { get; }

    /// <summary>Run once when the tween reaches its end (not after <see cref="Kill"/>).</summary>
    public Action? Completed { get; set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween OnComplete(Action action)
    {
        Completed = action;
        return this;
    }

    /// <summary>Stops the tween; its completion action is dropped.</summary>
    public void Kill()
    {
        IsActive = false;
        Completed = null;
    }

    /// <summary>Advances by <paramref name="delta"/>; true once finished.</summary>
    internal bool Step(float delta)
    {
        Elapsed += delta;
        bool done = Elapsed + Time.ReachedWithin >= Duration;
        float value = done ? To : From + (To - From) * (Elapsed / Duration);
        try
        {
            _setter(value);
        }
        catch (Exception e)
        {
            GameConsole.LogError("Tween setter: " + e);
        }
        if (!done)
            return false;
        IsActive = false;
        IsComplete = true;
        var c = Completed;
        Completed = null;
        try
        {
            c?.Invoke();
        }
        catch (Exception e)
        {
            GameConsole.LogError("Tween completion: " + e);
        }
        return true;
    }
}
