/*
 * Gives tests a main loop whose frames last exactly 1/60 s, with process-wide platform state reset
 * before and after each test. A test class derives from LoopFixture and steps Loop itself, reading
 * logged lines from Console. Probe is a behaviour whose journal shows which hooks ran, in which
 * frame.
 */
namespace Platform.Tests;

/// <summary>A fresh scene, pointer and loop with a fixed 1/60 s frame; console lines captured.</summary>
public abstract class LoopFixture : IDisposable
{
    public const double Dt = 1.0 / 60;

    protected LoopFixture()
    {
        // The reset precedes the new loop and capture, so neither is built on state from an
        // earlier test.
        ProcessReset.Platform();
        GameConsole.EchoToStandardStreams = false;
        Loop = new MainLoop(new FixedClock(Dt));
        Console = new ConsoleCapture();
    }

    protected MainLoop Loop { get; }

    protected ConsoleCapture Console { get; }

    public virtual void Dispose()
    {
        Console.Dispose();
        Loop.Dispose();
        ProcessReset.Platform();
    }
}

/// <summary>Records its hooks into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Each probe starts with its own list; assign one list to several writers to see their
    /// relative order.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public int Updates { get; private set; }

    protected internal override void Start() => Journal.Add("start " + GameObject.Name + " @" + Time.FrameCount);

    protected internal override void Update()
    {
        Updates++;
        Journal.Add("update " + GameObject.Name + " @" + Time.FrameCount);
    }

    protected internal override void OnDestroy() => Journal.Add("destroy " + GameObject.Name);
}
