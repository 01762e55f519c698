/*
 * Measures what the timer bookkeeping costs by running the same 10,000 callbacks from a bare list,
 * from a WorldTime where all are due, and from one where none is. The two WorldTime benchmarks
 * first move Time on by a sixtieth of a second and then call Update.
 */
using BenchmarkDotNet.Attributes;
using F;

namespace Bench.Foundation;

/// <summary>WorldTime.Update over 10,000 timers against a plain loop over the same callbacks.</summary>
public class WorldTimeBench
{
    private const int Timers = 10_000;
    private const float FrameRate = 60;

    private WorldTime _due = new(FrameRate);
    private WorldTime _waiting = new(FrameRate);
    private readonly List<Action<float>> _callbacks = [];
    private float _sum;
    private float _now;

    [GlobalSetup]
    public void Setup()
    {
        _due = new WorldTime(FrameRate);
        _waiting = new WorldTime(FrameRate);
        for (int i = 0; i < Timers; i++)
        {
            // Adds to a field, so each call has a visible effect; the same delegate goes to all
            // three holders.
            Action<float> callback = dt => _sum += dt;
            _callbacks.Add(callback);
            _due.AddTime(0, int.MaxValue, callback);          // fires at every step
            _waiting.AddTime(1e30f, int.MaxValue, callback);  // never due
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        _now += 1 / FrameRate;
        var callbacks = _callbacks;
        for (int i = callbacks.Count - 1; i >= 0; i--)
            callbacks[i](_now);
        return _sum;
    }

    [Benchmark]
    public float Update_AllDue()
    {
        _due.Time += 1 / FrameRate;
        _due.Update();
        return _sum;
    }

    [Benchmark]
    public float Update_NoneDue()
    {
        // No callback fires here, so _sum stays as it was and the time is that of finding nothing
        // due.
        _waiting.Time += 1 / FrameRate;
        _waiting.Update();
        return _sum;
    }
}
