/*
 * Covers EventListener, which keeps listeners by the type of the event value and calls them from
 * the highest level down, the latest added first within a level. A value can be dispatched by
 * value or by ref, and the two differ: only the ref form obeys a breaking listener. Most tests
 * register loggers, dispatch, and compare the order of entries in the log. Others change the
 * registrations while a dispatch is running.
 */
using F;

namespace Foundation.Tests;

public class EventListenerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so listeners and log entries do not
    /// carry over.
    /// </summary>
    private readonly EventListener _events = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// Each call returns a new delegate that equals no other, so a test that wants to remove a
    /// listener must keep the delegate in a variable.
    /// </summary>
    private Action<EventListener.Event<int>> Logger(string name) => e => _log.Add($"{name}{e.Value}");

    [Fact]
    public void Listeners_run_from_the_highest_level_and_the_latest_added()
    {
        _events.AddEvent(Logger("a"), level: 1);
        _events.AddEvent(Logger("b"), level: 0);
        _events.AddEvent(Logger("c"), level: 2);
        _events.AddEvent(Logger("d"), level: 1);
        _events.DispatchEvent(7);
        Assert.Equal(["c7", "d7", "a7", "b7"], _log);
    }

    [Fact]
    public void A_breaking_listener_stops_only_the_by_reference_dispatch()
    {
        _events.AddEvent(Logger("A"));
        _events.AddEvent(Logger("B"), isBreak: true);
        _events.AddEvent(Logger("C"));

        int value = 1;
        // C was added last and runs first; B then ends the dispatch, so A is not reached.
        _events.DispatchEvent(ref value);
        Assert.Equal(["C1", "B1"], _log);

        _log.Clear();
        _events.DispatchEvent(2);
        Assert.Equal(["C2", "B2", "A2"], _log);
    }

    [Fact]
    public void The_by_reference_dispatch_reads_the_value_afresh_for_each_listener()
    {
        int value = 1;
        _events.AddEvent(Logger("A"));
        _events.AddEvent<int>(_ => value = 5);
        // The second listener runs first and sets the variable to 5, which A then receives in
        // place of 1.
        _events.DispatchEvent(ref value);
        Assert.Equal(["A5"], _log);
    }

    [Fact]
    public void Listeners_get_a_copy()
    {
        _events.AddEvent(Logger("A"));
        // Added last, so it runs before A; neither its break nor its 99 may reach A or the second
        // dispatch.
        _events.AddEvent<int>(e =>
        {
            e.IsBreak = true;
            e.Value = 99;
        });
        int value = 3;
        _events.DispatchEvent(ref value);
        _events.DispatchEvent(ref value);
        Assert.Equal(["A3", "A3"], _log);
    }

    [Fact]
    public void A_one_shot_listener_runs_once_whatever_the_value()
    {
        _events.AddEvent(Logger("once"), isOnce: true);
        _events.AddEvent(Logger("always"));
        // Zero is the default of int and must still count as a dispatch that uses up the one-shot
        // listener.
        _events.DispatchEvent(0);
        int value = 1;
        _events.DispatchEvent(ref value);
        _events.DispatchEvent(2);
        Assert.Equal(["always0", "once0", "always1", "always2"], _log);
    }

    [Fact]
    public void A_one_shot_listener_that_removes_others_is_itself_removed_and_nothing_else()
    {
        Action<EventListener.Event<int>> first = Logger("first");
        _events.AddEvent(first);
        _events.AddEvent(Logger("second"));
        _events.AddEvent<int>(e =>
        {
            _log.Add("once");
            // Taking out the first entry moves the later ones down while the dispatch is running.
            // An index remembered for the one-shot entry would then be out of date, and "second"
            // must still get its turn.
            _events.RemoveEvent(first);
        }, isOnce: true);

        _events.DispatchEvent(1);
        Assert.Equal(["once", "second1"], _log);
        _log.Clear();
        _events.DispatchEvent(2);
        Assert.Equal(["second2"], _log);
    }

    [Fact]
    public void A_one_shot_listener_that_removes_itself_leaves_an_equal_registration_alone()
    {
        // Declared before it is assigned, because the lambda refers to itself.
        Action<EventListener.Event<int>>? self = null;
        self = e =>
        {
            _log.Add($"{(e.IsOnce ? "once" : "lasting")}{e.Value}");
            if (e.IsOnce)
                _events.RemoveEvent(self!); // the first equal entry from the start: this one-shot entry itself
        };
        _events.AddEvent(self, isOnce: true);
        _events.AddEvent(self);

        // The lasting entry runs first, being the later one. The one-shot entry then removes
        // itself, and the dispatcher's own clean-up must not take the remaining entry with the
        // same delegate.
        _events.DispatchEvent(1);
        Assert.Equal(["lasting1", "once1"], _log);
        _log.Clear();
        _events.DispatchEvent(2);
        Assert.Equal(["lasting2"], _log);
    }

    [Fact]
    public void RemoveEvent_drops_the_first_equal_listener_only()
    {
        var a = Logger("a");
        _events.AddEvent(a);
        _events.AddEvent(Logger("b"));
        _events.AddEvent(a);
        _events.RemoveEvent(a);
        // Removing from a type that has no listeners does nothing.
        _events.RemoveEvent<string>(_ => { });
        _events.DispatchEvent(1);
        // Of a, b, a the first is gone, so the later a still runs ahead of b.
        Assert.Equal(["a1", "b1"], _log);
    }

    [Fact]
    public void RemoveEvents_empties_a_type_and_ClearEvent_forgets_all()
    {
        _events.AddEvent(Logger("int"));
        _events.AddEvent<string>(e => _log.Add(e.Value));
        _events.RemoveEvents<int>();
        _events.DispatchEvent(1);
        _events.DispatchEvent("s");
        Assert.Equal(["s"], _log);

        // A type emptied before accepts new listeners again.
        _events.AddEvent(Logger("again"));
        _events.RemoveEvents(typeof(string));
        _events.DispatchEvent(2);
        _events.DispatchEvent("t");
        Assert.Equal(["s", "again2"], _log);

        _events.ClearEvent();
        _events.DispatchEvent(3);
        _events.RemoveEvents<double>();
        Assert.Equal(["s", "again2"], _log);
    }

    [Fact]
    public void Event_constructor_sets_its_fields()
    {
        Action<EventListener.Event<string>> action = _ => { };
        var e = new EventListener.Event<string>(true, 3, true, action);
        // The constructor takes no value, so Value starts as the default, null for a string.
        Assert.Equal((null, true, 3, true), (e.Value, e.IsBreak, e.Level, e.IsOnce));
        Assert.Same(action, e.Action);
        Assert.Throws<ArgumentNullException>(() => _events.AddEvent<int>(null!));
    }
}
