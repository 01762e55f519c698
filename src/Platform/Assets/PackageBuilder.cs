using System.Security.Cryptography;

namespace Platform.Assets;

/// <summary>
/// The write side of the package format: a source folder (as <see cref="PackageSource"/> reads it)
/// packed into bundle files and a manifest, as hosts and packaged copies hold them.
/// </summary>
public static class PackageBuilder
{
    /// <summary>
    /// Packs every asset of a source folder into bundle files named by their SHA-256, stored under
    /// <paramref name="table"/> when one is given, and writes the manifest (signed with
    /// <paramref name="signer"/> when one is given) and the version file, into each of <paramref name="targets"/>.
    /// </summary>
    public static PackageManifest Pack(string sourceFolder, string package, string version, ByteSubstitution? table, IReadOnlyList<string> targets, ECDsa? signer = null)
    {
        var assets = new List<ManifestAsset>();
        foreach (var t in targets)
            Directory.CreateDirectory(t);
        foreach (var src in PackageSource.Scan(sourceFolder))
        {
            var file = BundleFile.Pack(File.ReadAllBytes(src.Path), table);
            var sha = Convert.ToHexStringLower(SHA256.HashData(file));
            var name = sha + ".bundle";
            foreach (var t in targets)
                File.WriteAllBytes(Path.Combine(t, name), file);
            assets.Add(new ManifestAsset(src.Name, src.Kind, name, file.Length, sha));
        }
        var manifest = new PackageManifest(package, version, table is not null, assets);
        var json = manifest.ToJson();
        var signature = signer is null ? null : ManifestSignature.Sign(json, signer);
        foreach (var t in targets)
        {
            var path = Path.Combine(t, PackageManifest.FileNameFor(package, version));
            File.WriteAllBytes(path, json);
            if (signature is not null)
                File.WriteAllBytes(path + ManifestSignature.FileSuffix, signature);
            File.WriteAllText(Path.Combine(t, PackageManifest.VersionFileNameFor(package)), version);
        }
        return manifest;
    }
}
