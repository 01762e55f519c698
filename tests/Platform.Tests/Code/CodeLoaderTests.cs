/*
 * Checks how CodeLoader takes in assemblies as raw bytes, either as supplementary metadata, which
 * answers with a result code, or as modules, which load or throw CodeLoadException. The images
 * come from three sources: the deployment's GameData and GameCode, the running Platform assembly,
 * and small assemblies emitted in memory by Synthetic and HelperAndClient. Rebuilt derives a
 * changed build from an existing image. CodeLoader's state is static and shared by the tests, so
 * registered metadata is cleared around each one and module counts are compared with a starting
 * value. GameData has to be loaded before GameCode, which refers to it.
 */
using System.Reflection;
using System.Runtime.Loader;
using Platform.Code;

namespace Platform.Tests.Code;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the static state of
/// CodeLoader requires.
/// </summary>
[Collection(PlatformState.Name)]
public sealed class CodeLoaderTests : IDisposable
{
    // The sample modules as a deployment ships them: they are never files of this test host.
    static readonly byte[] GameData = File.ReadAllBytes(Path.Combine(Deployments.Shared.PackageSourceFolder, "GameData.dll.bytes"));
    static readonly byte[] GameCode = File.ReadAllBytes(Path.Combine(Deployments.Shared.PackageSourceFolder, "GameCode.dll.bytes"));
    /// <summary>
    /// Read from the file of the assembly already running in this process, so its name and module
    /// id match the built-in module exactly.
    /// </summary>
    static readonly byte[] PlatformImage = File.ReadAllBytes(typeof(Application).Assembly.Location);

    /// <summary>
    /// xUnit creates a new instance per test, so this runs before each one; the exact metadata
    /// counts asserted below depend on it.
    /// </summary>
    public CodeLoaderTests() => CodeLoader.ClearMetadata();

    public void Dispose() => CodeLoader.ClearMetadata();

    /// <summary>
    /// Each row holds a label, an image, a mode and the expected code. The last two rows pass the
    /// same kind of unknown module: Consistent demands a matching built-in module and answers
    /// ImageMismatch, while SuperSet accepts it.
    /// </summary>
    public static TheoryData<string, byte[], MetadataMode, MetadataResult> Images => new()
    {
        { "empty", [], MetadataMode.SuperSet, MetadataResult.EmptyImage },
        { "text", "not an assembly at all, just some text"u8.ToArray(), MetadataMode.SuperSet, MetadataResult.BadImageFormat },
        { "cut image", PlatformImage[..600], MetadataMode.SuperSet, MetadataResult.BadImageFormat },
        { "built-in module", PlatformImage, MetadataMode.SuperSet, MetadataResult.OK },
        { "built-in module, consistent", PlatformImage, MetadataMode.Consistent, MetadataResult.OK },
        { "module not built in, consistent", Synthetic("NotShipped"), MetadataMode.Consistent, MetadataResult.ImageMismatch },
        { "module not built in, superset", Synthetic("NotShipped"), MetadataMode.SuperSet, MetadataResult.OK },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Metadata_registration_answers_with_a_code(string what, byte[] image, MetadataMode mode, MetadataResult expected)
    {
        // Comparing inside Assert.True lets the row's label serve as the failure message, which a
        // byte array could not do usefully.
        Assert.True(expected == CodeLoader.RegisterSupplementaryMetadata(image, mode), what);
        // A refused image must leave nothing behind, so the count is 1 after OK and 0 after any
        // other code.
        Assert.Equal(expected == MetadataResult.OK ? 1 : 0, CodeLoader.Metadata.Count);
    }

    /// <summary>A small assembly made here, so it ships nowhere.</summary>
    static byte[] Synthetic(string name)
    {
        var ab = new System.Reflection.Emit.PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule(name);
        // The type has to be created before Save. HelperAndClient later looks it up by this name,
        // so "HelperX" must contain "HelperX.Marker".
        mb.DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    /// <summary>The same assembly with another module id: a different build under the same name.</summary>
    static byte[] Rebuilt(byte[] image)
    {
        // The module id is a GUID stored as 16 raw bytes in the image, in the order ToByteArray
        // gives, so it can be found by a plain byte search. The image must be readable, or the
        // lookup fails here.
        var mvid = AssemblyImage.TryRead(image, out _, out _)!.Mvid.ToByteArray();
        // Work on a copy, because the callers pass static arrays that other tests share.
        var copy = image.ToArray();
        int at = copy.AsSpan().IndexOf(mvid);
        // XOR with 0xff flips all eight bits, so the byte is sure to change (0x3a becomes 0xc5).
        // Name, length and all other content stay the same.
        copy[at] ^= 0xff;
        return copy;
    }

    [Fact]
    public void The_same_name_with_other_content_is_refused()
    {
        Assert.Equal(MetadataResult.OK, CodeLoader.RegisterSupplementaryMetadata(GameCode, MetadataMode.SuperSet));
        // Registering identical bytes again is answered with OK and adds no second entry, as the
        // Single check below confirms.
        Assert.Equal(MetadataResult.OK, CodeLoader.RegisterSupplementaryMetadata(GameCode, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.DuplicateName, CodeLoader.RegisterSupplementaryMetadata(Rebuilt(GameCode), MetadataMode.SuperSet));
        // The name matches a built-in module but the module id does not, and Consistent mode
        // refuses that.
        Assert.Equal(MetadataResult.ImageMismatch, CodeLoader.RegisterSupplementaryMetadata(Rebuilt(PlatformImage), MetadataMode.Consistent));
        Assert.Single(CodeLoader.Metadata);

        CodeLoader.LoadModule(GameData);
        CodeLoader.LoadModule(GameCode);
        // Modules follow the same rule as metadata: once GameCode is loaded, a different build
        // under its name is refused, here by an exception.
        var e = Assert.Throws<CodeLoadException>(() => CodeLoader.LoadModule(Rebuilt(GameCode)));
        Assert.Contains("other content", e.Message);
    }

    [Fact]
    public void A_main_module_loads_into_the_game_context_and_shares_our_types()
    {
        // In list order, as the launcher loads them: GameCode builds on GameData.
        var data = CodeLoader.LoadModule(GameData);
        var asm = CodeLoader.LoadModule(GameCode);
        Assert.Same(CodeLoader.Context, AssemblyLoadContext.GetLoadContext(asm));
        Assert.NotSame(AssemblyLoadContext.Default, CodeLoader.Context);
        // Loading the same bytes twice hands back the assembly already loaded, and the list keeps
        // one entry for it.
        Assert.Same(asm, CodeLoader.LoadModule(GameCode));
        Assert.Single(CodeLoader.LoadedModules, m => m == asm);

        var info = CodeLoader.FindType("GameCode.GameInfo");
        Assert.NotNull(info);
        Assert.Same(asm, info.Assembly);
        // A bare type name and one qualified with its assembly must lead to the same Type object.
        Assert.Same(info, CodeLoader.FindType("GameCode.GameInfo, GameCode"));
        // Its references to our own assemblies bind to the very assemblies the application runs.
        var platformRef = asm.GetReferencedAssemblies().Single(a => a.Name == "Platform");
        // If this bound to a second copy of Platform, its types would be distinct from the
        // application's and casts between the two would fail.
        Assert.Same(typeof(Application).Assembly, CodeLoader.Context.LoadFromAssemblyName(platformRef));
        // ... and to earlier game modules in the game's own context.
        var dataRef = asm.GetReferencedAssemblies().Single(a => a.Name == "GameData");
        Assert.Same(data, CodeLoader.Context.LoadFromAssemblyName(dataRef));
        Assert.Same(CodeLoader.Context, AssemblyLoadContext.GetLoadContext(data));
        Assert.Same(typeof(Application), CodeLoader.FindType("Platform.Application"));
        Assert.Null(CodeLoader.FindType("GameCode.NoSuchType"));
        // The qualified form searches just the named assembly: the type exists in Platform, but
        // not in GameCode, so the answer is null.
        Assert.Null(CodeLoader.FindType("Platform.Application, GameCode"));
    }

    /// <summary>
    /// Two small assemblies made here, so they ship nowhere: "Helper…" with a type, and "Client…"
    /// whose type derives from it, so the client refers to the helper.
    /// </summary>
    static (byte[] Helper, string HelperName, byte[] Client, string ClientName) HelperAndClient()
    {
        // Eight random hex digits make the name new on each call, so a helper loaded by one test
        // cannot satisfy the reference in another.
        var helper = Synthetic("Helper" + Guid.NewGuid().ToString("N")[..8]);
        var helperName = AssemblyImage.TryRead(helper, out _, out _)!.Name;
        // The builder needs a real Type as the base class, so the helper is loaded into a
        // throwaway context. It stays out of CodeLoader.Context, where the tests must find it
        // absent. Unload requires the context to be collectible.
        var scratch = new AssemblyLoadContext("scratch", isCollectible: true);
        var helperType = scratch.LoadFromStream(new MemoryStream(helper)).GetType(helperName + ".Marker")!;

        var clientName = "Client" + Guid.NewGuid().ToString("N")[..8];
        var ab = new System.Reflection.Emit.PersistedAssemblyBuilder(new AssemblyName(clientName), typeof(object).Assembly);
        var tb = ab.DefineDynamicModule(clientName).DefineType(clientName + ".Derived", TypeAttributes.Public | TypeAttributes.Class, helperType);
        tb.DefineDefaultConstructor(MethodAttributes.Public);
        tb.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        // Unload comes after Save, as the builder uses the helper's type until the image is
        // written.
        scratch.Unload();
        return (helper, helperName, ms.ToArray(), clientName);
    }

    [Fact]
    public void A_reference_nothing_ships_is_served_from_registered_metadata()
    {
        // Only the registered image can serve the helper.
        var (helper, helperName, clientImage, clientName) = HelperAndClient();
        Assert.Equal(MetadataResult.OK, CodeLoader.RegisterSupplementaryMetadata(helper, MetadataMode.SuperSet));
        var client = CodeLoader.LoadModule(clientImage);
        // Asking for the derived type forces its base type to resolve, and with it the reference
        // to the helper.
        var baseType = client.GetType(clientName + ".Derived", throwOnError: true)!.BaseType!;
        Assert.Equal(helperName, baseType.Assembly.GetName().Name);
        Assert.Same(CodeLoader.Context, AssemblyLoadContext.GetLoadContext(baseType.Assembly));
    }

    [Fact]
    public void A_module_is_refused_until_the_module_it_builds_on_is_loaded()
    {
        var (helper, helperName, clientImage, clientName) = HelperAndClient();
        int before = CodeLoader.LoadedModules.Count;
        var e = Assert.Throws<CodeLoadException>(() => CodeLoader.LoadModule(clientImage));
        // The message names both the refused module and the missing one, so the text is compared
        // whole.
        Assert.Equal($"code module {clientName} refers to {helperName}, which is not loaded: load the modules it builds on first", e.Message);
        Assert.Equal(before, CodeLoader.LoadedModules.Count);

        var loadedHelper = CodeLoader.LoadModule(helper);
        // The same bytes that were refused now load, so a failed attempt must not leave a trace
        // that blocks a later one.
        var client = CodeLoader.LoadModule(clientImage);
        Assert.Same(loadedHelper, client.GetType(clientName + ".Derived", throwOnError: true)!.BaseType!.Assembly);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Bytes_that_are_not_an_assembly_fail_the_load_clearly(int which)
    {
        // The three cases fail at different depths: no bytes at all, the right first two letters
        // with no headers behind them, and a real module cut in half.
        byte[] image = which switch
        {
            0 => [],
            1 => "MZ but nothing after"u8.ToArray(),
            _ => GameCode[..(GameCode.Length / 2)],
        };
        // Modules loaded by other tests may still be listed, so the check is that the count does
        // not change, not that it is zero.
        int before = CodeLoader.LoadedModules.Count;
        var e = Assert.Throws<CodeLoadException>(() => CodeLoader.LoadModule(image));
        Assert.StartsWith("code module refused", e.Message);
        Assert.Equal(before, CodeLoader.LoadedModules.Count);
    }

    [Fact]
    public void A_module_named_like_a_built_in_one_is_refused()
    {
        var e = Assert.Throws<CodeLoadException>(() => CodeLoader.LoadModule(PlatformImage));
        Assert.Contains("built-in", e.Message);
        Assert.DoesNotContain(CodeLoader.LoadedModules, a => a.GetName().Name == "Platform");
        // The refusal must not disturb normal binding: the name still leads to the assembly the
        // application runs.
        Assert.Same(typeof(Application).Assembly, Assembly.Load("Platform"));
    }
}
