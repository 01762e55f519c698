/*
 * Holds a package version's asset list and converts it to and from JSON. Parse reads the bytes
 * into the nullable ManifestJson classes, checks that the required parts are there, and passes
 * them to the PackageManifest constructor, which enforces the rules on names, files, sizes and
 * digests. PackageBuilder calls the same constructor, so written and read manifests obey the same
 * rules. Violations surface as InvalidDataException, and Parse puts the source's name in front.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Assets;

/// <summary>
/// The JSON spells these "text" and "template". Parse and ToJson each map them separately, so a new
/// kind needs both changed: Parse refuses unknown words, while ToJson writes anything but Template
/// as "text".
/// </summary>
public enum AssetKind
{
    /// <summary>Raw bytes (code modules, lists, data files), loaded as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>A scene-object template, instantiated into the scene.</summary>
    Template,
}

/// <summary>One asset of a package: its name, its bundle file and what the file must be.</summary>
public sealed record ManifestAsset(string Name, AssetKind Kind, string File, long Size, string Sha256);

/// <summary>
/// The list of a package version's assets (format documented in tools/DeployBuilder/FORMAT.md).
/// <see cref="Parse"/> refuses anything malformed, so a manifest in hand is always well formed.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>
    /// Parse accepts exactly this number. A manifest without "format" reads as 0 and is refused.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Largest asset the manager accepts (assets are read into memory whole).</summary>
    public const long MaxAssetSize = 1L << 30;

    /// <summary>
    /// Ordinal, so asset names are case-sensitive: "Menu" and "menu" are two assets.
    /// </summary>
    readonly Dictionary<string, ManifestAsset> _byName;

    public PackageManifest(string package, string version, bool encoded, IEnumerable<ManifestAsset> assets)
    {
        CheckName(package, "package name");
        CheckName(version, "package version");
        Package = package;
        Version = version;
        Encoded = encoded;
        // Takes a snapshot, so later changes to the caller's list have no effect. It also runs
        // Parse's lazy conversion once, which is where a bad entry throws.
        Assets = assets.ToArray();
        _byName = new Dictionary<string, ManifestAsset>(StringComparer.Ordinal);
        // Ignores case, unlike asset names, because "A.bundle" and "a.bundle" would be one file on
        // a case-insensitive file system.
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in Assets)
        {
            // Looser than the file name rule: spaces and slashes are allowed, since the name
            // serves here as a lookup key and not as a path.
            if (string.IsNullOrEmpty(a.Name) || a.Name.Length > 256 || a.Name.Any(char.IsControl))
                throw new InvalidDataException($"asset name \"{a.Name}\" is empty, too long or has control characters");
            if (!_byName.TryAdd(a.Name, a))
                throw new InvalidDataException($"asset \"{a.Name}\" is listed twice");
            // File is joined into cache paths and URLs, so separators and a leading dot are
            // refused: neither "../x" nor "a/b" passes.
            if (!IsPlainFileName(a.File))
                throw new InvalidDataException($"asset \"{a.Name}\": file \"{a.File}\" is not a plain file name inside the package folder");
            if (!files.Add(a.File))
                throw new InvalidDataException($"asset \"{a.Name}\": file \"{a.File}\" is used twice");
            // Both ends are allowed: 0 and 1,073,741,824 pass. PackageBuilder's sizes count the
            // whole bundle file, including its 32-byte head.
            if (a.Size < 0 || a.Size > MaxAssetSize)
                throw new InvalidDataException($"asset \"{a.Name}\": size {a.Size} is out of range");
            // PackageDownloader compares its own lower-case digest as text, so an upper-case one
            // here would never match.
            if (a.Sha256.Length != 64 || !a.Sha256.All(char.IsAsciiHexDigitLower))
                throw new InvalidDataException($"asset \"{a.Name}\": sha256 must be 64 lower-case hex digits");
        }
    }

    public string Package { get; }

    public string Version { get; }

    /// <summary>The bundle files are stored under the deployment's byte substitution.</summary>
    public bool Encoded { get; }

    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>
    /// Returns null for a name the package does not have.
    /// </summary>
    public ManifestAsset? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Name of a version's manifest file: "{package}_{version}.manifest.json".</summary>
    public static string FileNameFor(string package, string version)
    {
        // Checked here too, because callers such as PackageBuilder use the result as part of a
        // path. "core" and "1.2" give "core_1.2.manifest.json".
        CheckName(package, "package name");
        CheckName(version, "package version");
        return $"{package}_{version}.manifest.json";
    }

    /// <summary>Name of the file holding a package's current version: "{package}.version".</summary>
    public static string VersionFileNameFor(string package) => package + ".version";

    /// <summary>
    /// The source text only labels error messages, so that the reader can tell which manifest was
    /// refused.
    /// </summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string source)
    {
        ManifestJson? dto;
        try
        {
            dto = JsonSerializer.Deserialize(json, AssetJson.Default.ManifestJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not a manifest ({e.Message})", e);
        }
        // The JSON literal null deserializes without an exception, so it needs its own check.
        if (dto is null)
            throw new InvalidDataException($"{source}: empty manifest");
        if (dto.Format != FormatVersion)
            throw new InvalidDataException($"{source}: manifest format {dto.Format} is not supported (this build reads {FormatVersion})");
        if (dto.Package is null || dto.Version is null || dto.Assets is null)
            throw new InvalidDataException($"{source}: manifest lacks \"package\", \"version\" or \"assets\"");
        // Select is lazy, so the entry checks below run inside the constructor, and this catch
        // adds the source to their messages as well as to the constructor's own.
        try
        {
            return new PackageManifest(dto.Package, dto.Version, dto.Encoded, dto.Assets.Select(a => a is null
                ? throw new InvalidDataException("an asset entry is null")
                : new ManifestAsset(
                    a.Name ?? throw new InvalidDataException("an asset lacks \"name\""),
                    a.Kind switch
                    {
                        "text" => AssetKind.Text,
                        "template" => AssetKind.Template,
                        _ => throw new InvalidDataException($"asset \"{a.Name}\": unknown kind \"{a.Kind}\""),
                    },
                    a.File ?? throw new InvalidDataException($"asset \"{a.Name}\" lacks \"file\""),
                    a.Size,
                    a.Sha256 ?? throw new InvalidDataException($"asset \"{a.Name}\" lacks \"sha256\""))));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// PackageBuilder signs and stores this same array. A signature covers exact bytes, so signing
    /// one serialization and storing a different one would not verify.
    /// </summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new ManifestJson
    {
        Format = FormatVersion,
        Package = Package,
        Version = Version,
        Encoded = Encoded,
        Assets = Assets.Select(a => new ManifestAssetJson
        {
            Name = a.Name,
            Kind = a.Kind == AssetKind.Template ? "template" : "text",
            File = a.File,
            Size = a.Size,
            Sha256 = a.Sha256,
        }).ToList(),
    }, AssetJson.Default.ManifestJson);

    /// <summary>Package names and versions become parts of file names and URLs, so they are kept plain.</summary>
    public static void CheckName(string value, string what)
    {
        if (!IsPlainFileName(value))
            throw new InvalidDataException($"{what} \"{value}\" must be 1-128 characters of letters, digits, '.', '_' or '-' and not start with '.'");
    }

    /// <summary>
    /// Tests ASCII letters and digits only, so accented letters fail. "core-1.2_b" passes;
    /// ".hidden", "a b" and a 129-character name do not.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}

/// <summary>
/// The JSON shape, with names in camel case such as "package". Reference properties are nullable so
/// that a missing one reaches Parse, which can name it in the error.
/// </summary>
internal sealed class ManifestJson
{
    public int Format { get; set; }
    public string? Package { get; set; }
    public string? Version { get; set; }
    /// <summary>
    /// A manifest without "encoded" reads as false, meaning plain bundle files.
    /// </summary>
    public bool Encoded { get; set; }
    public List<ManifestAssetJson>? Assets { get; set; }
}

internal sealed class ManifestAssetJson
{
    public string? Name { get; set; }
    public string? Kind { get; set; }
    public string? File { get; set; }
    /// <summary>
    /// A missing "size" reads as 0, which the range check accepts; the missing strings of an entry
    /// are refused by Parse.
    /// </summary>
    public long Size { get; set; }
    public string? Sha256 { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ManifestJson))]
internal sealed partial class AssetJson : JsonSerializerContext;
