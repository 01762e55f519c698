/*
 * Parses an image's metadata tables from its bytes, so that CodeLoader can judge a module before
 * any of its code is loaded. TryRead runs checks that each end in null, a result code and a
 * reason; an image that passes them gives a record. CodeLoader compares its Mvid to tell the same
 * build from another of that name, and looks up References to find missing modules.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Platform.Code;

/// <summary>What the metadata of an assembly image says about it, read without loading it.</summary>
public sealed record AssemblyImage(string Name, Version Version, Guid Mvid, bool IsReferenceAssembly)
{
    /// <summary>The names of the assemblies the image refers to.</summary>
    public IReadOnlyList<string> References { get; init; } = [];

    /// <summary>Reads an image's identity; null with a reason when the bytes are not a readable assembly.</summary>
    public static AssemblyImage? TryRead(ReadOnlySpan<byte> bytes, out MetadataResult code, out string reason)
    {
        if (bytes.IsEmpty)
        {
            code = MetadataResult.EmptyImage;
            reason = "the image is empty";
            return null;
        }
        try
        {
            using var pe = new PEReader(System.Collections.Immutable.ImmutableArray.Create(bytes.ToArray()));
            if (!pe.HasMetadata)
            {
                code = MetadataResult.NotAnAssembly;
                reason = "the image has no managed metadata";
                return null;
            }
            var md = pe.GetMetadataReader();
            // Without this check GetAssemblyDefinition would throw for a bare module, and the
            // answer would be BadImageFormat instead of NotAnAssembly.
            if (!md.IsAssembly)
            {
                code = MetadataResult.NotAnAssembly;
                reason = "the image is a module without an assembly manifest";
                return null;
            }
            var def = md.GetAssemblyDefinition();
            var mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            bool isRef = false;
            foreach (var h in def.GetCustomAttributes())
            {
                var attr = md.GetCustomAttribute(h);
                // An attribute type from another assembly has its constructor stored as a member
                // reference whose parent is the type reference. Only the simple type name is
                // compared, not the namespace.
                if (attr.Constructor.Kind == HandleKind.MemberReference)
                {
                    var parent = md.GetMemberReference((MemberReferenceHandle)attr.Constructor).Parent;
                    if (parent.Kind == HandleKind.TypeReference &&
                        md.GetString(md.GetTypeReference((TypeReferenceHandle)parent).Name) == "ReferenceAssemblyAttribute")
                        isRef = true;
                }
            }
            code = MetadataResult.OK;
            reason = string.Empty;
            // ToArray reads the names now; a lazy query would run after the using has disposed the
            // reader.
            var references = md.AssemblyReferences.Select(r => md.GetString(md.GetAssemblyReference(r).Name)).ToArray();
            return new AssemblyImage(md.GetString(def.Name), def.Version, mvid, isRef) { References = references };
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            // Metadata is decoded on demand, so damage can surface at any read above, not just
            // when the reader is opened.
            code = MetadataResult.BadImageFormat;
            reason = "not a readable assembly image: " + e.Message;
            return null;
        }
    }
}
