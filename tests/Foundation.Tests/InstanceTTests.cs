/*
 * Checks how InstanceT builds objects from class names: which assemblies it searches and in what
 * order, how constructor arguments are matched, and how names are refused. Its assembly list is
 * static, so the constructor resets the process state and registers this assembly before each
 * test. Assemblies generated in memory supply clashing names, and a second copy of the library in
 * its own load context shows what happens before first use. The last test follows a class name
 * stored in a dictionary file through FileIO to the same factory.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using F;

namespace Foundation.Tests;

/// <summary>Tests that touch the type factory's registered modules or the process console run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InstanceTState
{
    /// <summary>
    /// Test classes join the collection through this constant, so a class that changes the assembly
    /// list or redirects the console should carry it as well.
    /// </summary>
    public const string Name = "foundation type factory";
}

[Collection(InstanceTState.Name)]
public class InstanceTTests
{
    /// <summary>
    /// Registration comes after the reset, so the nested types here can be found by name whatever
    /// the reset did to the list.
    /// </summary>
    public InstanceTTests()
    {
        ProcessState.Reset();
        InstanceT.AddAssembly(typeof(InstanceTTests).Assembly);
    }

    /// <summary>
    /// The two constructors let the tests tell argument matching apart from default construction,
    /// which gives 0 and an empty string.
    /// </summary>
    public class Pair(int a, string b)
    {
        public int A = a;
        public string B = b;

        public Pair() : this(0, "")
        {
        }
    }

    /// <summary>Counts its constructions, so a test can prove that a refused name built nothing.</summary>
    public sealed class SideEffect
    {
        /// <summary>
        /// The count is not set back between tests, so a test compares it with a value taken at its
        /// own start.
        /// </summary>
        public static int Constructed;

        public SideEffect() => Constructed++;
    }

    /// <summary>
    /// Gives the generic name in the unknown-names test a real outer type, so that the refusal is
    /// not merely due to a missing Box.
    /// </summary>
    public sealed class Box<T>
    {
        public T? Value;
    }

    /// <summary>
    /// Console.Out belongs to the whole process, so text from a test running in parallel would be
    /// captured too. The finally block restores the writer even when an assertion inside the action
    /// fails.
    /// </summary>
    static string CaptureConsole(Action action)
    {
        var original = Console.Out;
        var writer = new StringWriter();
        Console.SetOut(writer);
        try
        {
            action();
        }
        finally
        {
            Console.SetOut(original);
        }
        return writer.ToString();
    }

    [Fact]
    public void The_file_helpers_register_the_foundation_module_once()
    {
        // The result does not matter: using FileIO is what registers the library's own assembly.
        // The count is taken afterwards, so the two repeated registrations below must leave it
        // unchanged.
        FileIO.GetFileSize(1);
        int count = InstanceT.Assemblies.Count;
        InstanceT.AddAssembly(typeof(InstanceT).Assembly);
        InstanceT.AddAssembly(typeof(InstanceTTests).Assembly);
        Assert.Equal(count, InstanceT.Assemblies.Count);
        Assert.Single(InstanceT.Assemblies, a => a == typeof(InstanceT).Assembly);
        Assert.IsType<Serializable>(InstanceT.CreateInstance("F.Serializable"));
    }

    [Theory]
    [InlineData(false, "Other.Module")]
    [InlineData(true, "Foundation")]
    public void The_foundation_module_joins_the_list_at_the_first_use_of_the_file_helpers(bool fileHelpersFirst, string winner)
    {
        // A copy of the library in a load context of its own: a process where nothing has used it yet.
        var context = new AssemblyLoadContext("fresh foundation", isCollectible: true);
        try
        {
            // Types in this copy differ from the ones the test was compiled against, so they can
            // be reached only through reflection. The cast to List<Assembly> still works because
            // the runtime's own types are shared between load contexts.
            var foundation = context.LoadFromAssemblyPath(typeof(InstanceT).Assembly.Location);
            var factory = foundation.GetType("F.InstanceT")!;
            var assemblies = (List<Assembly>)factory.GetField(nameof(InstanceT.Assemblies))!.GetValue(null)!;
            void UseFileHelpers() => foundation.GetType("F.FileIO")!.GetMethod(nameof(FileIO.GetFileSize), [typeof(double)])!.Invoke(null, [1.0]);
            string Creates(string name) =>
                ((object)factory.GetMethod(nameof(InstanceT.CreateInstance), [typeof(string), typeof(object[])])!.Invoke(null, [name, null])!)
                .GetType().Assembly.GetName().Name!;

            Assert.Empty(assemblies);
            // The generated assembly defines a type name that the library has too, so the order in
            // the list decides which one is built.
            var other = DefineAssembly("Other.Module", "F.RandomUtil");
            if (fileHelpersFirst)
                UseFileHelpers();
            factory.GetMethod(nameof(InstanceT.AddAssembly))!.Invoke(null, [other]);
            // When the file helpers were not used first, this call is what registers the library,
            // behind the other module. In the other case it is a repeat and must add nothing.
            UseFileHelpers();

            Assert.Equal(fileHelpersFirst ? [foundation, other] : [other, foundation], assemblies);
            Assert.Equal(winner, Creates("F.RandomUtil"));
        }
        finally
        {
            // Unload works only because the context was created as collectible.
            context.Unload();
        }
    }

    [Fact]
    public void Instances_are_made_by_name_with_matching_constructors()
    {
        var pair = Assert.IsType<Pair>(InstanceT.CreateInstance(typeof(Pair).FullName!, [3, "x"]));
        Assert.Equal((3, "x"), (pair.A, pair.B));
        Assert.IsType<Pair>(InstanceT.CreateInstance(typeof(Pair).FullName!));
        Assert.NotNull(InstanceT.CreateInstance<Pair>(typeof(Pair).FullName!));
        Assert.IsType<Pair>(InstanceT.CreateInstance<Pair>());
        // The delegate supplies the type to build; the result is a Pair and not the Type object.
        Assert.IsType<Pair>(InstanceT.CreateInstance(() => typeof(Pair)));
    }

    [Fact]
    public void A_class_that_is_not_the_asked_type_gives_null_without_being_built()
    {
        int before = SideEffect.Constructed;
        // A name that is found but has the wrong type gives null, while an unknown name raises.
        // The unchanged count proves that the type is compared before the constructor runs.
        Assert.Null(InstanceT.CreateInstance<Pair>(typeof(SideEffect).FullName!));
        Assert.Equal(before, SideEffect.Constructed);
    }

    [Theory]
    [InlineData("No.Such.Type")]
    [InlineData("System.IO.FileInfo")]                                           // exists, but in no registered module
    [InlineData("Foundation.Tests.InstanceTTests+Pair, Foundation.Tests")]       // assembly-qualified names are not parsed
    [InlineData("Foundation.Tests.InstanceTTests+Box`1[[System.Diagnostics.Process, System.Diagnostics.Process]]")]
    public void Unknown_names_write_the_console_line_and_raise(string name)
    {
        // CaptureConsole returns the console text, so the exception has to leave the lambda
        // through this captured variable.
        ArgumentException? error = null;
        string console = CaptureConsole(() => error = Assert.Throws<ArgumentException>(() => InstanceT.CreateInstance(name)));
        // Both texts are compared in full, leading space included, so any change of wording breaks
        // this test. They differ just in the line end on the console.
        Assert.Equal(" CreateInstance not fount className:" + name + Environment.NewLine, console);
        Assert.Equal(" CreateInstance not fount className:" + name, error!.Message);
    }

    [Fact]
    public void The_first_registered_module_defining_a_name_wins()
    {
        var first = DefineAssembly("Dup.First");
        var second = DefineAssembly("Dup.Second");
        InstanceT.AddAssembly(first);
        InstanceT.AddAssembly(second);
        try
        {
            Assert.Equal("Dup.First", InstanceT.CreateInstance("Shared.Thing").GetType().Assembly.GetName().Name);
        }
        finally
        {
            // The list is static, so the generated modules are taken out again even when the
            // assertion fails.
            InstanceT.Assemblies.Remove(first);
            InstanceT.Assemblies.Remove(second);
        }
    }

    static Assembly DefineAssembly(string name, string typeName = "Shared.Thing")
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule(name);
        // CreateType completes the class and gives it a default constructor, since none is
        // defined; without that the factory could not build it.
        module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        return assembly;
    }

    [Fact]
    public void A_stored_class_name_is_checked_before_anything_is_built()
    {
        int before = SideEffect.Constructed;
        // The entry is built by hand as count, key and class name, with no payload pushed.
        // SideEffect does not implement IFSerializable, so the name itself must be refused before
        // any object is made.
        var s = new Serializable();
        s.PushLength(1);
        s.Push("key");
        s.Push(typeof(SideEffect).FullName);
        byte[] hostile = s.ByteBuff.Bytes!;

        Assert.Throws<InvalidCastException>(() => FileIO.ReadBytesDict<IFSerializable>(hostile, isReadClassName: true));
        Assert.Equal(before, SideEffect.Constructed);

        // a serializable class that is not the asked value type is refused too
        var t = new Serializable();
        t.PushLength(1);
        t.Push("key");
        t.Push(typeof(FileIOTests.Seven).FullName);
        t.Push((byte)1);
        // Seven is registered and its payload is complete, so the mismatch with Named is the sole
        // reason for the failure.
        Assert.Throws<InvalidCastException>(() => FileIO.ReadBytesDict<FileIOTests.Named>(t.ByteBuff.Bytes!, isReadClassName: true));

        var u = new Serializable();
        u.PushLength(1);
        u.Push("key");
        // The type is real but lives in no registered assembly, so it counts as unknown: the
        // factory writes its console line and raises ArgumentException in place of a cast error.
        u.Push("System.Diagnostics.Process");
        string console = CaptureConsole(() =>
            Assert.Throws<ArgumentException>(() => FileIO.ReadBytesDict<IFSerializable>(u.ByteBuff.Bytes!, isReadClassName: true)));
        Assert.Contains("not fount className:System.Diagnostics.Process", console, StringComparison.Ordinal);
    }
}
