namespace F;

/// <summary>
/// Typed event listeners keyed by the event's type. Each type's listeners are kept in ascending <c>Level</c>
/// (a new listener goes after those of equal level) and a dispatch runs them from the end of the list to its start:
/// highest level first, and among equal levels the most recently added first.
/// </summary>
public class EventListener
{
    /// <summary>One event type's listener list, seen without its type argument.</summary>
    public interface IList
    {
        /// <summary>Drops every listener of the list.</summary>
        void Remove();
    }

    public struct ListActionT<T> : IList
    {
        public List<Event<T>> ListActions { get; set; }

        public readonly void Remove() => ListActions?.Clear();
    }

    /// <summary>One registered listener. The listener receives a copy whose <see cref="Value"/> is the dispatched value.</summary>
    public struct Event<T>
    {
        public T Value;
        public bool IsBreak;
        public readonly int Level;
        public readonly bool IsOnce;
        public readonly Action<Event<T>> Action;

        // Tells apart registrations of the same callback, so a one-shot entry is removed by identity.
        internal readonly long Serial;

        public Event(bool isBreak, int level, bool isOnce, Action<Event<T>> action)
            : this(isBreak, level, isOnce, action, 0)
        {
        }

        internal Event(bool isBreak, int level, bool isOnce, Action<Event<T>> action, long serial)
        {
            Value = default!;
            IsBreak = isBreak;
            Level = level;
            IsOnce = isOnce;
            Action = action;
            Serial = serial;
        }
    }

    private readonly Dictionary<Type, IList> mKeyValuePairs = new();
    private long _nextSerial;

    /// <summary>
    /// Registers <paramref name="action"/> for events of type <typeparamref name="T"/>. A one-shot listener
    /// (<paramref name="isOnce"/>) is removed after its first call; a breaking one (<paramref name="isBreak"/>)
    /// stops a by-reference dispatch after it has run.
    /// </summary>
    public void AddEvent<T>(Action<Event<T>> action, int level = 0, bool isOnce = false, bool isBreak = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var list = ListOf<T>(create: true)!;
        int at = list.Count;
        while (at > 0 && list[at - 1].Level > level)
            at--;
        list.Insert(at, new Event<T>(isBreak, level, isOnce, action, ++_nextSerial));
    }

    /// <summary>Runs every listener of <typeparamref name="T"/> with <paramref name="param"/>; breaking listeners do not stop it.</summary>
    public virtual void DispatchEvent<T>(T param) => Dispatch(ref param, honourBreak: false);

    /// <summary>Runs the listeners of <typeparamref name="T"/>, reading <paramref name="param"/> afresh for each, until one that breaks.</summary>
    public virtual void DispatchEvent<T>(ref T param) => Dispatch(ref param, honourBreak: true);

    private void Dispatch<T>(ref T param, bool honourBreak)
    {
        var list = ListOf<T>(create: false);
        if (list is null)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
                continue;
            var entry = list[i];
            var copy = entry;
            copy.Value = param;
            entry.Action(copy);
            if (entry.IsOnce)
                RemoveBySerial(list, i, entry.Serial);
            if (honourBreak && entry.IsBreak)
                break;
        }
    }

    /// <summary>Removes the entry with <paramref name="serial"/> (expected at <paramref name="hint"/>) if the callback left it in place.</summary>
    private static void RemoveBySerial<T>(List<Event<T>> list, int hint, long serial)
    {
        if (hint < list.Count && list[hint].Serial == serial)
        {
            list.RemoveAt(hint);
            return;
        }
        int at = list.FindIndex(e => e.Serial == serial);
        if (at >= 0)
            list.RemoveAt(at);
    }

    /// <summary>Removes the first listener (from the start of the list) whose callback equals <paramref name="action"/>.</summary>
    public void RemoveEvent<T>(Action<Event<T>> action)
    {
        var list = ListOf<T>(create: false);
        if (list is null)
            return;
        int at = list.FindIndex(e => Equals(e.Action, action));
        if (at >= 0)
            list.RemoveAt(at);
    }

    /// <summary>Drops every listener of <typeparamref name="T"/>; the type keeps its empty list.</summary>
    public void RemoveEvents<T>() => RemoveEvents(typeof(T));

    public void RemoveEvents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (mKeyValuePairs.TryGetValue(type, out var list))
            list.Remove();
    }

    /// <summary>Forgets every event type and its listeners.</summary>
    public void ClearEvent() => mKeyValuePairs.Clear();

    private List<Event<T>>? ListOf<T>(bool create)
    {
        if (mKeyValuePairs.TryGetValue(typeof(T), out var list))
            return ((ListActionT<T>)list).ListActions;
        if (!create)
            return null;
        var actions = new List<Event<T>>();
        mKeyValuePairs.Add(typeof(T), new ListActionT<T> { ListActions = actions });
        return actions;
    }
}
