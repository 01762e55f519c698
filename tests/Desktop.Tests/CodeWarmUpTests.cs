using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Desktop.Tests;

public sealed class CodeWarmUpTests
{
    // Never called: whatever compiles their methods is the warm-up. Two of each kind, so that the first
    // compiles whatever the warm-up's own path needs and the second counts the method alone.
    class Probe : IDisposable, IAsyncDisposable
    {
        public int Plain() => 1;
        public int Plain2() => 1;
        public virtual int Virtual() => 2;
        public virtual int Virtual2() => 2;
        public void Dispose() { }
        public ValueTask DisposeAsync() => default;
        public async Task<int> StepAsync() { await Task.Yield(); return 3; }
        public async Task<int> Step2Async() { await Task.Yield(); return 3; }
    }

    public static TheoryData<string, string> Kinds => new()
    {
        { nameof(Probe.Plain), nameof(Probe.Plain2) },
        { nameof(Probe.Virtual), nameof(Probe.Virtual2) },
        { nameof(Probe.Dispose), nameof(Probe.DisposeAsync) }, // interface implementations
        { nameof(Probe.StepAsync), nameof(Probe.Step2Async) }, // async methods' steps
    };

    /// <summary>The probe's method, or for an async method the step of its state machine.</summary>
    static MethodBase Method(string name)
    {
        var method = typeof(Probe).GetMethod(name)!;
        return method.GetCustomAttribute<AsyncStateMachineAttribute>() is { } machine
            ? machine.StateMachineType.GetMethod("MoveNext", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!
            : method;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Compiles_the_method_ahead_whatever_its_kind(string first, string second)
    {
        CodeWarmUp.Compile(Method(first));
        var method = Method(second);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        CodeWarmUp.Compile(method);
        Assert.Equal(before + 1, JitInfo.GetCompiledMethodCount(currentThread: true));
    }
}
