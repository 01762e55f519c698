namespace TestSupport;

/// <summary>A fresh folder under the system's temporary folder, deleted with what it holds on Dispose.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder(string prefix = "citygame-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>A path inside the folder (nothing is made).</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose() => TemporaryFolders.Delete(Path);

    public override string ToString() => Path;
}

public static class TemporaryFolders
{
    /// <summary>
    /// A path under the temporary folder named after this process and <paramref name="name"/>, deleted
    /// (with a key file of the same name beside it) when the process exits; for what a whole test run shares.
    /// </summary>
    public static string ForProcess(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"citygame-{name}-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Delete(path);
            Delete(path + ".key.pem");
        };
        return path;
    }

    /// <summary>Deletes a folder or file; a leftover (in use, already gone) is harmless.</summary>
    public static void Delete(string path)
    {
        try
        {
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
            else if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
