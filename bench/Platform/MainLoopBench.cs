/*
 * Runs the main loop without a window, on a clock with a fixed step of a sixtieth of a second;
 * Setup loads the scene that both benchmarks draw their frames from.
 */
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>Cost of one headless frame of the first scene, and of awaiting the next frame.</summary>
[MemoryDiagnoser]
public class MainLoopBench
{
    MainLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameConsole.EchoToStandardStreams = false;
        _loop = new MainLoop(new FixedClock(1 / 60.0));
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        Pointer.Set(new System.Numerics.Vector2(360, 1160), false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Reset();
        _loop.Dispose();
    }

    [Benchmark]
    public void FirstSceneFrame() => _loop.RunFrame();

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredStepsAwaitNextFrame()
    {
        // Starts a hundred awaits before the single frame below, so the reported time per await
        // includes a hundredth of that frame.
        for (int i = 0; i < 100; i++)
            MainLoop.Run(async () => await MainLoop.NextFrame());
        _loop.RunFrame();
    }
}
