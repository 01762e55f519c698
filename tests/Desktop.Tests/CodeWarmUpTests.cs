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

    static MethodBase Step(string name) =>
        typeof(Probe).GetMethod(name)!.GetCustomAttribute<AsyncStateMachineAttribute>()!.StateMachineType
            .GetMethod("MoveNext", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;

    public static TheoryData<string, string> Kinds => new()
    {
        { "plain", nameof(Probe.Plain) },
        { "virtual", nameof(Probe.Virtual) },
        { "interface", nameof(Probe.Dispose) },
        { "async step", nameof(Probe.StepAsync) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Compiles_the_method_ahead_whatever_its_kind(string kind, string first)
    {
        MethodBase Method(string name) => kind switch
        {
            "async step" => Step(name),
            _ => typeof(Probe).GetMethod(name)!,
        };
        string second = first switch
        {
            nameof(Probe.Dispose) => nameof(Probe.DisposeAsync),
            nameof(Probe.StepAsync) => nameof(Probe.Step2Async),
            _ => first + "2",
        };
        CodeWarmUp.Compile(Method(first));
        var method = Method(second);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        CodeWarmUp.Compile(method);
        Assert.Equal(before + 1, JitInfo.GetCompiledMethodCount(currentThread: true));
    }
}
