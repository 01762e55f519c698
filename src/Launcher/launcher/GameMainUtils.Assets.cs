using Platform.Assets;

public static partial class GameMainUtils
{
    /// <summary>Where the asset package comes from: editor simulation (0), offline (1) or the remote host (2).</summary>
    public static PlayMode PlayMode = PlayMode.EditorSimulation;

    /// <summary>
    /// How the asset-package manager reads our encoded bundle files: it skips their 32-byte head and
    /// reads them through a <see cref="BundleStream"/>, 1024 bytes at a time.
    /// </summary>
    public class GameDecryptionServices : IDecryptionServices
    {
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => 32;

        /// <summary>Bundles are read by offset or by stream only.</summary>
        public byte[] LoadFromMemory(BundleFileInfo fileInfo) =>
            throw new NotImplementedException("bundles are read through LoadFromStream, not from memory");

        /// <summary>A decoding stream over the existing bundle file, opened for reading only.</summary>
        public Stream LoadFromStream(BundleFileInfo fileInfo)
        {
            ArgumentNullException.ThrowIfNull(fileInfo);
            // Read access only: packaged bundles may sit in a read-only folder, and several loads may read one file at once.
            return new BundleStream(fileInfo.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
        }

        public uint GetManagedReadBufferSize() => 1024;
    }

    /// <summary>Tells the asset-package manager which bundle files are packaged with the application.</summary>
    public class GameQueryServices : IBuiltinQueryServices
    {
        /// <summary>Whether "{built-in folder}/<paramref name="fileName"/>" is a packaged file, asked of the host activity once per path.</summary>
        public bool QueryStreamingAssets(string fileName) =>
            StreamingAssetsHelper.FileExists(AssetManager.BuiltinFolderName + "/" + fileName);
    }
}
