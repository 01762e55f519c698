using System.Reflection;
using System.Runtime.Loader;

namespace Platform.Code;

/// <summary>How supplementary metadata relates to the built-in module of the same name.</summary>
public enum MetadataMode
{
    /// <summary>The image must be exactly the built-in module that is loaded (same module id).</summary>
    Consistent,

    /// <summary>The image may hold more than the built-in module (or stand in for an absent one).</summary>
    SuperSet,
}

/// <summary>Result of registering supplementary metadata.</summary>
public enum MetadataResult
{
    OK,
    EmptyImage,
    BadImageFormat,
    NotAnAssembly,
    /// <summary>Consistent mode, but no loaded built-in module has that name and module id.</summary>
    ImageMismatch,
    /// <summary>Metadata of that name, with other content, is registered already.</summary>
    DuplicateName,
}

/// <summary>Supplementary metadata registered for a built-in code module.</summary>
public sealed record RegisteredMetadata(AssemblyImage Image, MetadataMode Mode, byte[] Bytes);

/// <summary>The failure to load a code module.</summary>
public sealed class CodeLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Loads the downloaded game code. Every main code module goes into one load context, so later
/// modules and templates resolve types from earlier ones and from our own assemblies; references
/// that neither satisfies are served from registered supplementary metadata.
/// </summary>
public static class CodeLoader
{
    // Changes take the lock and replace the array or map whole; readers take the current one without
    // it, so resolving a reference (which the runtime does under its own locks) never waits for a load.
    static readonly Lock s_lock = new();
    static readonly GameCodeContext s_context = new();
    static Assembly[] s_modules = [];
    static Dictionary<string, RegisteredMetadata> s_metadata = new(StringComparer.OrdinalIgnoreCase);

    static Assembly[] Modules => Volatile.Read(ref s_modules);

    static Dictionary<string, RegisteredMetadata> MetadataMap => Volatile.Read(ref s_metadata);

    static Assembly? ModuleNamed(string? name) =>
        Array.Find(Modules, a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The load context of the game code.</summary>
    public static AssemblyLoadContext Context => s_context;

    /// <summary>The main code modules, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedModules
    {
        get => Modules.ToArray();
    }

    public static IReadOnlyList<RegisteredMetadata> Metadata
    {
        get => MetadataMap.Values.ToArray();
    }

    /// <summary>
    /// Registers the image of a built-in code module as supplementary metadata. The image must be a
    /// readable assembly; in <see cref="MetadataMode.Consistent"/> mode it must also be the module
    /// that is loaded. Failures are answered with a code, never raised.
    /// </summary>
    public static MetadataResult RegisterSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        var info = AssemblyImage.TryRead(image, out var code, out _);
        if (info is null)
            return code;
        if (mode == MetadataMode.Consistent)
        {
            var loaded = BuiltIn(info.Name);
            if (loaded is null || loaded.ManifestModule.ModuleVersionId != info.Mvid)
                return MetadataResult.ImageMismatch;
        }
        lock (s_lock)
        {
            if (s_metadata.TryGetValue(info.Name, out var had))
                return had.Image.Mvid == info.Mvid ? MetadataResult.OK : MetadataResult.DuplicateName;
            Volatile.Write(ref s_metadata, new Dictionary<string, RegisteredMetadata>(s_metadata, StringComparer.OrdinalIgnoreCase)
            {
                [info.Name] = new RegisteredMetadata(info, mode, image.ToArray()),
            });
        }
        return MetadataResult.OK;
    }

    /// <summary>The application's own module of that name, loading it when it ships but is not loaded yet.</summary>
    static Assembly? BuiltIn(string name)
    {
        var loaded = AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a =>
            string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        if (loaded is not null)
            return loaded;
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Loads a main code module from its bytes into the game's load context. Loading the same image
    /// again gives the module already loaded. Raises <see cref="CodeLoadException"/> for bytes
    /// that are not a loadable assembly, and for a module that refers to an assembly which is
    /// neither loaded nor built in nor registered as metadata: as on a phone, modules load in the
    /// order they build on each other.
    /// </summary>
    public static Assembly LoadModule(byte[] image)
    {
        Assembly asm;
        ArgumentNullException.ThrowIfNull(image);
        var info = AssemblyImage.TryRead(image, out var code, out var reason)
                   ?? throw new CodeLoadException($"code module refused ({code}): {reason}");
        if (info.IsReferenceAssembly)
            throw new CodeLoadException($"code module {info.Name} is a reference assembly and cannot run");
        // Outside the lock: finding a built-in module may load it, and loading takes the runtime's own
        // locks, which a thread resolving game code may hold while it waits for this one.
        var missing = info.References.FirstOrDefault(r => !Resolvable(r));
        lock (s_lock)
        {
            var same = ModuleNamed(info.Name);
            if (same is not null)
            {
                if (same.ManifestModule.ModuleVersionId == info.Mvid)
                {
                    SceneLoader.RegisterAssembly(same);
                    return same;
                }
                throw new CodeLoadException($"code module {info.Name} is loaded already with other content");
            }
            if (AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, info.Name, StringComparison.OrdinalIgnoreCase)))
                throw new CodeLoadException($"code module {info.Name} has the name of a built-in module");
            if (missing is not null)
                throw new CodeLoadException($"code module {info.Name} refers to {missing}, which is not loaded: load the modules it builds on first");
            try
            {
                using var ms = new MemoryStream(image, writable: false);
                asm = s_context.LoadFromStream(ms);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                throw new CodeLoadException($"code module {info.Name} failed to load: {e.Message}", e);
            }
            Volatile.Write(ref s_modules, [.. s_modules, asm]);
        }
        // Templates name the module's behaviours by type name.
        SceneLoader.RegisterAssembly(asm);
        return asm;
    }

    /// <summary>Whether a reference can be served now: a loaded module, registered metadata or a built-in module.</summary>
    static bool Resolvable(string name) =>
        ModuleNamed(name) is not null
        || (MetadataMap.TryGetValue(name, out var md) && !md.Image.IsReferenceAssembly)
        || BuiltIn(name) is not null;

    /// <summary>
    /// Finds a type by full name ("Ns.Type") or assembly-qualified name ("Ns.Type, Assembly"):
    /// the main code modules first, latest first, then the application's own assemblies.
    /// </summary>
    public static Type? FindType(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        string name = typeName;
        string? assembly = null;
        int comma = typeName.IndexOf(',');
        if (comma >= 0)
        {
            name = typeName[..comma].Trim();
            assembly = typeName[(comma + 1)..].Split(',')[0].Trim();
        }
        foreach (var asm in Candidates())
        {
            if (assembly is not null && !string.Equals(asm.GetName().Name, assembly, StringComparison.OrdinalIgnoreCase))
                continue;
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null)
                return t;
        }
        return null;
    }

    static IEnumerable<Assembly> Candidates()
    {
        var modules = Modules;
        for (int i = modules.Length - 1; i >= 0; i--)
            yield return modules[i];
        foreach (var a in AssemblyLoadContext.Default.Assemblies)
        {
            if (!a.IsDynamic)
                yield return a;
        }
    }

    /// <summary>Forgets the registered metadata (tests). Loaded modules stay: code cannot be unloaded.</summary>
    public static void ClearMetadata()
    {
        lock (s_lock)
            Volatile.Write(ref s_metadata, new Dictionary<string, RegisteredMetadata>(StringComparer.OrdinalIgnoreCase));
    }

    sealed class GameCodeContext : AssemblyLoadContext
    {
        public GameCodeContext()
            : base("GameCode", isCollectible: false) => Resolving += ResolveFromMetadata;

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            // A module loaded earlier wins; anything else goes to the application's own context.
            return ModuleNamed(assemblyName.Name);
        }

        static Assembly? ResolveFromMetadata(AssemblyLoadContext context, AssemblyName name)
        {
            var md = name.Name is null ? null : MetadataMap.GetValueOrDefault(name.Name);
            if (md is null || md.Image.IsReferenceAssembly)
                return null;
            using var ms = new MemoryStream(md.Bytes, writable: false);
            return context.LoadFromStream(ms);
        }
    }
}
