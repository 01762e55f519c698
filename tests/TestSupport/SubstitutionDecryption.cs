/*
 * Serves bundle files through a stream that decodes them with a byte table as they are read.
 * LoadFromStream opens a DecodingStream over the file's path, and its Read decodes the caller's
 * buffer in place.
 */
using Platform.Assets;

namespace TestSupport;

/// <summary>The game's decoding hooks as the launcher supplies them: a 32-byte head and a decoding file stream.</summary>
public sealed class SubstitutionDecryption(ByteSubstitution table, uint bufferSize = 1024) : IDecryptionServices
{
    public int StreamsOpened;

    public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => 32;

    public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotImplementedException();

    public Stream LoadFromStream(BundleFileInfo fileInfo)
    {
        // Counted before the file is opened, so an open that throws still counts.
        Interlocked.Increment(ref StreamsOpened);
        return new DecodingStream(fileInfo.FilePath, table);
    }

    public uint GetManagedReadBufferSize() => bufferSize;

    sealed class DecodingStream(string path, ByteSubstitution table) : FileStream(path, FileMode.Open)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            int n = base.Read(array, offset, count);
            // Only the n bytes just read are decoded; the rest of the buffer keeps its content.
            table.Decode(array.AsSpan(offset, n));
            return n;
        }
    }
}
