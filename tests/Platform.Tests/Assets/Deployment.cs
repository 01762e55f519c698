using DeployBuilder;
using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>One deployment built from the repository for the whole test run.</summary>
public static class Deployment
{
    static readonly Lazy<DeployLayout> s_layout = new(Build);

    public static DeployLayout Layout => s_layout.Value;

    /// <summary>The deployment's substitution table, as its packaged settings file holds it.</summary>
    public static ByteSubstitution Table => s_table.Value;

    static readonly Lazy<ByteSubstitution> s_table = new(() => ByteSubstitution.FromHex(
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllBytes(Path.Combine(Layout.PackagedFolder, PackagedSettings.FileName)))![ByteSubstitution.SettingKey]));

    static DeployLayout Build()
    {
        var layout = DeploymentBuilder.Build(new DeployOptions
        {
            RepositoryRoot = DeploymentBuilder.FindRepositoryRoot(AppContext.BaseDirectory),
            OutputFolder = Path.Combine(Path.GetTempPath(), "citygame-deploy-" + Environment.ProcessId),
        });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(layout.Root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return layout;
    }
}

/// <summary>The game's decoding hooks as the launcher supplies them: a 32-byte head and a decoding file stream.</summary>
public sealed class SubstitutionDecryption(ByteSubstitution table, uint bufferSize = 1024) : IDecryptionServices
{
    public int StreamsOpened;

    public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => 32;

    public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotImplementedException();

    public Stream LoadFromStream(BundleFileInfo fileInfo)
    {
        Interlocked.Increment(ref StreamsOpened);
        return new DecodingStream(fileInfo.FilePath, table);
    }

    public uint GetManagedReadBufferSize() => bufferSize;

    sealed class DecodingStream(string path, ByteSubstitution table) : FileStream(path, FileMode.Open)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            int n = base.Read(array, offset, count);
            table.Decode(array.AsSpan(offset, n));
            return n;
        }
    }
}

/// <summary>Answers the packaged-file query from a fixed set and counts the questions.</summary>
public sealed class FixedQuery(params string[] packaged) : IBuiltinQueryServices
{
    public readonly List<string> Asked = [];

    /// <summary>Called with every question, on the asking thread.</summary>
    public Action<string>? OnAsk { get; init; }

    public bool QueryStreamingAssets(string fileName)
    {
        OnAsk?.Invoke(fileName);
        lock (Asked)
            Asked.Add(fileName);
        return packaged.Contains(fileName);
    }
}
