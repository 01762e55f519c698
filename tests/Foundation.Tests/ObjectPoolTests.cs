/*
 * Checks ObjectPool's life cycle: New takes a stored object or makes one and then sets it up, and
 * Release stores it for reuse. Tracked logs its set-up and release calls, Plain has none of its
 * own, and NeedsArgument cannot be built without a factory.
 */
using F;

namespace Foundation.Tests;

public class ObjectPoolTests
{
    private sealed class Tracked : IInitialization
    {
        public readonly List<string> Calls = [];

        public void Initialization() => Calls.Add("init");

        public void Release() => Calls.Add("release");
    }

    private sealed class Plain
    {
    }

    private sealed class NeedsArgument(int n)
    {
        public int N { get; } = n;
    }

    [Fact]
    public void Released_objects_come_back_after_set_up_and_release()
    {
        var pool = new ObjectPool<Tracked>();
        var first = pool.New();
        Assert.Equal(["init"], first.Calls);

        pool.Release(first);
        var again = pool.New();
        Assert.Same(first, again);
        // Set-up runs on each New, for a reused object as well as a fresh one.
        Assert.Equal(["init", "release", "init"], first.Calls);
        Assert.NotSame(first, pool.New());
    }

    [Fact]
    public void InItFun_runs_for_objects_without_their_own_set_up()
    {
        int plainCalls = 0, trackedCalls = 0;
        var plain = new ObjectPool<Plain> { InItFun = () => plainCalls++ };
        var tracked = new ObjectPool<Tracked> { InItFun = () => trackedCalls++ };
        plain.Release(plain.New());
        plain.New();
        tracked.New();
        // One call is for the fresh object and one for the reused one. Tracked has its own
        // Initialization, so its InItFun stays unused.
        Assert.Equal(2, plainCalls);
        Assert.Equal(0, trackedCalls);
    }

    [Fact]
    public void A_factory_serves_types_without_a_parameterless_constructor()
    {
        var pool = new ObjectPool<NeedsArgument>();
        // The pool itself can be created; the missing constructor shows up at New.
        var e = Assert.Throws<InvalidOperationException>(() => pool.New());
        Assert.Contains("DefinitionObjFun", e.Message, StringComparison.Ordinal);

        pool.DefinitionObjFun = () => new NeedsArgument(4);
        Assert.Equal(4, pool.New().N);
    }

    [Fact]
    public void ToArry_lists_the_next_object_first_and_Clear_empties_the_pool()
    {
        var pool = new ObjectPool<Plain>(0);
        Plain a = new(), b = new();
        pool.Release(a);
        pool.Release(b);
        // The object released last comes out first, as on a stack.
        Assert.Equal([b, a], pool.ToArry());
        Assert.Equal(2, pool.Count);
        pool.Clear();
        Assert.Empty(pool.ToArry());
        Assert.NotSame(a, pool.New());
        Assert.Throws<ArgumentNullException>(() => pool.Release(null!));
    }
}
