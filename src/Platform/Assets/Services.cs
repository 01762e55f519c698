namespace Platform.Assets;

/// <summary>The manager's description of one bundle file it is about to read.</summary>
public sealed record BundleFileInfo(string BundleName, string FilePath);

/// <summary>
/// Supplied by the game: how encoded bundle files are read. The manager opens the file through
/// <see cref="LoadFromStream"/>, reads it only with <see cref="Stream.Read(byte[], int, int)"/> in
/// chunks of <see cref="GetManagedReadBufferSize"/> bytes, and skips the first
/// <see cref="LoadFromFileOffset"/> decoded bytes as the bundle head.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>Bytes at the head of a bundle file that are not asset content (the bundle head).</summary>
    ulong LoadFromFileOffset(BundleFileInfo fileInfo);

    /// <summary>The decoded file as one array; services may refuse it (the manager does not call it).</summary>
    byte[] LoadFromMemory(BundleFileInfo fileInfo);

    /// <summary>A stream over the file that decodes what it reads; the manager disposes it.</summary>
    Stream LoadFromStream(BundleFileInfo fileInfo);

    /// <summary>Size of the buffer the manager reads the stream through.</summary>
    uint GetManagedReadBufferSize();
}

/// <summary>
/// Supplied by the game: whether a bundle file is packaged with the application. The name asked
/// is "{package}/{file}" under the packaged folder <see cref="AssetManager.BuiltinFolderName"/>.
/// </summary>
public interface IBuiltinQueryServices
{
    bool QueryStreamingAssets(string fileName);
}

/// <summary>Receives the manager's own diagnostics; without one they go to the console.</summary>
public interface IAssetLogger
{
    void Log(string message);

    void Warning(string message);

    void Error(string message);
}

sealed class ConsoleAssetLogger : IAssetLogger
{
    public void Log(string message) => GameConsole.Log("[assets] " + message);

    public void Warning(string message) => GameConsole.LogWarning("[assets] " + message);

    public void Error(string message) => GameConsole.LogError("[assets] " + message);
}
