/*
 * Times two collision tests, circle against circle and sector against circle, once through
 * CollisionUtility on Ve2 and once in Vector2 arithmetic. Setup fills both arrays with the same
 * 1024 points, and each benchmark runs one test over its whole array. OperationsPerInvoke turns
 * the result into time per test, and the returned hit count keeps the JIT from dropping the work.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using F;

namespace Bench.Foundation;

/// <summary>The circle and sector tests on Ve2 against the same tests written over System.Numerics.Vector2.</summary>
[BenchmarkDotNet.Attributes.GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CollisionBench
{
    private const int Count = 1024;
    private Ve2[] _ve2 = [];
    private Vector2[] _vector2 = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        // The fixed seed repeats the same points, spread over -20 to 20 on both axes, so the tests
        // meet hits as well as misses.
        _vector2 = Enumerable.Range(0, Count).Select(_ => new Vector2(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20)).ToArray();
        _ve2 = _vector2.Select(v => new Ve2(v.X, v.Y)).ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("circle")]
    public int Circle_Vector2()
    {
        int hits = 0;
        var centre = new Vector2(1, 2);
        // Radii 5 and 1 add up to 6, hence the squared distance against 36, which needs no square
        // root.
        foreach (var v in _vector2)
            hits += Vector2.DistanceSquared(centre, v) < 36f ? 1 : 0;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("circle")]
    public int Circle_Ve2()
    {
        int hits = 0;
        var centre = new Ve2(1, 2);
        foreach (var v in _ve2)
            hits += CollisionUtility.IsCircleIntersect(centre, v, 5, 1) ? 1 : 0;
        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("sector")]
    public int Sector_Vector2()
    {
        int hits = 0;
        var apex = new Vector2(1, 2);
        var forward = Vector2.Normalize(new Vector2(1, 1));
        foreach (var v in _vector2)
            hits += SectorDiskVector2(apex, forward, 90, 10, v, 1) ? 1 : 0;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("sector")]
    public int Sector_Ve2()
    {
        int hits = 0;
        var apex = new Ve2(1, 2);
        var forward = new Ve2(1, 1).Normalize;
        foreach (var v in _ve2)
            hits += CollisionUtility.IsSectorDiskIntersect(apex, forward, 90, 10, v, 1) ? 1 : 0;
        return hits;
    }

    // Not inlined, like the library call it is measured against: inlined, the JIT folds the constant angle's cosine away.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool SectorDiskVector2(Vector2 apex, Vector2 forward, float angle, float radius, Vector2 centre, float circleRadius)
    {
        Vector2 d = centre - apex;
        float reach = radius + circleRadius;
        if (d.LengthSquared() > reach * reach)
            return false;
        // px runs along forward and py is the distance aside from it, its sign dropped so that one
        // edge stands for both. This needs a unit-length forward.
        float px = Vector2.Dot(d, forward);
        float py = MathF.Abs(forward.X * d.Y - forward.Y * d.X);
        float theta = (float)(angle * 0.5f * 0.017453292519943295);
        double cos = Math.Cos(theta);
        double sin = Math.Sin(theta);
        if (d.Length() * cos < px)
            return true;
        // Outside the half angle only the edge counts, and t picks its closest point. With forward
        // (0.71, 0.71), angle 90, radius 10 and d = (5, -0.5), x is about (3.18, 3.89), t is 0.5
        // and the squared distance 0.25: a hit for circle radius 1.
        var u = new Vector2((float)(cos * radius), (float)(sin * radius));
        var x = new Vector2(px, py);
        float t = Math.Clamp(Vector2.Dot(u, x) / u.LengthSquared(), 0, 1);
        return Vector2.DistanceSquared(x, u * t) <= circleRadius * circleRadius;
    }
}
