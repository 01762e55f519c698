/*
 * Runs an enumerator in slices: each Step resumes the innermost enumerator on a stack until it
 * yields something to wait for. The wait is kept in fields and tested at the next Step, before
 * more of the body runs. Stop, a destroyed owner, an exception or an empty stack ends the routine
 * for good.
 */
using System.Collections;

namespace Platform;

/// <summary>A frame-stepped enumerator routine (see <see cref="MainLoop.StartRoutine"/>).</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    readonly Behaviour? _owner;
    object? _waitingFor;
    double _waitUntil;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        _stack.Push(body);
        _owner = owner;
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Runs the routine up to its next wait; false once it has ended.</summary>
    internal bool Step()
    {
        if (!IsRunning)
            return false;
        if (_owner is not null && _owner.Destroyed)
        {
            Stop();
            return false;
        }
        switch (_waitingFor)
        {
            // With 2.1 as the target, an elapsed time of 2.0995 already resumes, since 2.1005 is
            // not below it.
            case WaitForSeconds when Time.ElapsedDouble + Time.ReachedWithin < _waitUntil:
            case AsyncOperation { IsDone: false }:
                return true;
        }
        _waitingFor = null;
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    // The finished enumerator's parent resumes within this same Step, so returning
                    // from a nested routine costs no frame.
                    _stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case IEnumerator nested:
                        _stack.Push(nested);
                        continue;
                    case WaitForSeconds w:
                        _waitingFor = w;
                        // Counted in scaled time from this Step, so a time scale of 0 holds the
                        // wait.
                        _waitUntil = Time.ElapsedDouble + w.Seconds;
                        return true;
                    case AsyncOperation { IsDone: false } op:
                        _waitingFor = op;
                        return true;
                    case AsyncOperation:
                        continue;
                    default:
                        return true;
                }
            }
        }
        catch (Exception e)
        {
            // An exception in a nested enumerator ends the whole routine; its parents cannot catch
            // it.
            GameConsole.LogError("Unhandled exception in a routine: " + e);
        }
        Stop();
        return false;
    }
}

/// <summary>Yielded from a routine: resume once this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// A negative wait becomes 0, which still pauses until the next Step.
    /// </summary>
    public float Seconds { get; } = Math.Max(0, seconds);
}
