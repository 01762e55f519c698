/*
 * Checks Reflecter, which finds types, methods and fields by name. The tests look up Sample in
 * this test assembly, call its members and read its fields through the returned type. A name that
 * is not found gives null or the default value and one console error, whereas a null type or an
 * exception inside the called method is thrown to the caller.
 */
using Platform;

namespace Bridges.Tests.Reflection;

/// <summary>
/// Target of the lookups by name. Renaming a member breaks the tests at run time and not at compile
/// time, since they pass the names as strings.
/// </summary>
public sealed class Sample
{
#pragma warning disable CA1051
    public string? Name;
    public int Count = 3;
#pragma warning restore CA1051

    public static int Twice(int x) => x * 2;

    public string Greet(string who) => "hi " + who + " from " + Name;

    public static void Fail() => throw new InvalidOperationException("inner");
}

[Collection(BridgeState.Name)]
public sealed class ReflecterTests
{
    const string Asm = "Bridges.Tests";
    static readonly string TypeName = typeof(Sample).FullName!;

    [Fact]
    public void Finds_types_and_calls_static_and_instance_members_by_name()
    {
        var type = Reflecter.GetAssemblyLoadType(Asm, TypeName);
        Assert.Equal(typeof(Sample), type);
        Assert.Equal(42, Reflecter.InvokePublicStaticMethod(type!, "Twice", [21]));
        var sample = new Sample { Name = "bob" };
        Assert.Equal("hi ann from bob", Reflecter.InvokePublicMethod(type!, sample, "Greet", ["ann"]));
        Assert.Equal("bob", Reflecter.GetPublicFieldValue<string>(type!, sample, "Name"));
        Assert.Equal(3, Reflecter.GetPublicFieldValue<int>(type!, sample, "Count"));
        Assert.Null(Reflecter.GetPublicFieldValue<string>(type!, new Sample(), "Name"));
        // The field value is a boxed int, and unboxing needs the exact type, so asking for long
        // fails even though int converts to long.
        Assert.Throws<InvalidCastException>(() => Reflecter.GetPublicFieldValue<long>(type!, sample, "Count"));
        // Reflection wraps what the called method throws, so callers find the real error in
        // InnerException.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => Reflecter.InvokePublicStaticMethod(type!, "Fail", null));
        Assert.Equal("inner", e.InnerException!.Message);
        Assert.Throws<ArgumentNullException>(() => Reflecter.InvokePublicMethod(null!, sample, "Greet", ["x"]));
    }

    [Fact]
    public void Missing_members_write_one_console_error_and_answer_none()
    {
        using var capture = new ConsoleCapture();
        Assert.Null(Reflecter.GetAssemblyLoadType("No.Such.Module", TypeName));
        Assert.Null(Reflecter.GetAssemblyLoadType(Asm, "Nope.Type"));
        // Greet is an instance method and Twice is static. Each is asked for through the other
        // kind of call, so both count as missing although the names exist.
        Assert.Null(Reflecter.InvokePublicStaticMethod(typeof(Sample), "Greet", ["x"]));
        Assert.Null(Reflecter.InvokePublicMethod(typeof(Sample), new Sample(), "Twice", [1]));
        Assert.Equal(0, Reflecter.GetPublicFieldValue<int>(typeof(Sample), new Sample(), "Missing"));

        Assert.Equal(
            [
                " not found Assembly : No.Such.Module",
                " not found type : Nope.Type",
                TypeName + " not found method : Greet",
                TypeName + " not found method : Twice",
                TypeName + " not found field : Missing",
            ],
            capture.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void A_module_name_loaded_twice_finds_the_first_loaded()
    {
        // A second load context allows the same file to be loaded again as a different Assembly
        // with the same name. It is collectible because Unload requires that.
        var context = new System.Runtime.Loader.AssemblyLoadContext("second copy", isCollectible: true);
        try
        {
            var copy = context.LoadFromAssemblyPath(typeof(Sample).Assembly.Location);
            Assert.NotSame(typeof(Sample).Assembly, copy);
            Assert.Equal(typeof(Sample), Reflecter.GetAssemblyLoadType(Asm, TypeName));
        }
        finally
        {
            context.Unload();
        }
    }
}
