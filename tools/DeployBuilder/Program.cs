/*
 * Turns the command line into deploy options, then builds the deployment or keeps the one already
 * there. Take and Flag remove what they recognise from a shared argument list, so whatever remains
 * after the last of them is an unknown argument. Bad input and file errors end as one line on
 * standard error and exit code 1.
 */
using DeployBuilder;

// dotnet run --project tools/DeployBuilder -- [--out DIR] [--base-url URL] [--asset-version V]
//     [--content-version] [--app-version V] [--settings FILE] [--signing-key PEM] [--no-encode]
//     [--no-builtin] [--reuse] [--server-title KEY=VALUE ...]
// --content-version appends 12 hex digits naming the content to the asset version; --reuse keeps
// the deployment already in DIR when nothing it is made from has changed.
var args2 = args.ToList();
// Removes the first occurrence with its value; a repeated single-use option therefore stays behind
// and is rejected later. The next argument is taken whatever it looks like: "--out --reuse" names
// a folder "--reuse".
string? Take(string flag)
{
    int i = args2.IndexOf(flag);
    if (i < 0)
        return null;
    if (i + 1 >= args2.Count)
        throw new ArgumentException(flag + " needs a value");
    var v = args2[i + 1];
    args2.RemoveRange(i, 2);
    return v;
}
bool Flag(string flag) => args2.Remove(flag);

try
{
    var repo = DeploymentBuilder.FindRepositoryRoot(Environment.CurrentDirectory);
    var options = new DeployOptions
    {
        RepositoryRoot = repo,
        OutputFolder = Take("--out") ?? Path.Combine(repo, "artifacts", "deploy"),
        BaseUrl = Take("--base-url") ?? "http://127.0.0.1:8080/",
        AssetVersion = Take("--asset-version") ?? "1.0.0",
        AppVersion = Take("--app-version") ?? "1.0.0",
        SettingsFile = Take("--settings"),
        SigningKeyFile = Take("--signing-key") ?? Path.Combine(repo, "artifacts", "deploy-signing-key.pem"),
        ChatUrl = Environment.GetEnvironmentVariable("DEPLOY_CHAT_URL") ?? "",
        ChatApiKey = Environment.GetEnvironmentVariable("DEPLOY_CHAT_API_KEY") ?? "",
        WorkSpace = Environment.GetEnvironmentVariable("DEPLOY_CHAT_WORKSPACE") ?? "",
        Encode = !Flag("--no-encode"),
        IncludeBuiltin = !Flag("--no-builtin"),
    };
    var title = new Dictionary<string, string>(StringComparer.Ordinal);
    while (Take("--server-title") is { } pair)
    {
        int eq = pair.IndexOf('=');
        // Splits at the first '=': "A=b=c" sets A to "b=c", "A=" sets it to empty, and "=b" is
        // refused. A repeated key keeps its last value.
        if (eq <= 0)
            throw new ArgumentException($"--server-title wants KEY=VALUE, not \"{pair}\"");
        title[pair[..eq]] = pair[(eq + 1)..];
    }
    if (title.Count > 0)
        options = options with { ServerTitle = title };
    bool contentVersion = Flag("--content-version");
    bool reuse = Flag("--reuse");
    if (args2.Count > 0)
        throw new ArgumentException("unknown arguments: " + string.Join(' ', args2));
    // Must follow the server titles, because the fingerprint covers them.
    if (contentVersion)
        options = options with { AssetVersion = BuildStamp.ContentVersion(options) };
    bool built = true;
    // A direct build replaces the whole folder, stamp included, and writes no new stamp, so the
    // next --reuse run builds again.
    var layout = reuse ? BuildStamp.BuildOrReuse(options, out built) : DeploymentBuilder.Build(options);
    Console.WriteLine(built ? $"deployment written to {layout.Root}" : $"deployment up to date in {layout.Root}");
    Console.WriteLine($"  host:     {layout.HostFolder}  (serve at {options.BaseUrl})");
    Console.WriteLine($"  packaged: {layout.PackagedFolder}");
    Console.WriteLine($"  package {layout.Manifest.Package} {layout.Manifest.Version}: {layout.Manifest.Assets.Count} assets");
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("DeployBuilder: " + e.Message);
    return 1;
}
