using System.Text;

namespace Platform.Net;

/// <summary>
/// Receives the body of a response. The hooks are called as data arrives, one at a time and in order,
/// on the thread that reads the response; all of them have run before the request's task completes.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Whether <see cref="CompleteContent"/> has been called.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The bytes received, when the handler keeps them.</summary>
    public byte[]? data => GetData();

    /// <summary>The bytes received as UTF-8 text (a leading byte-order mark dropped); empty when none are kept.</summary>
    public string text => GetText();

    public float progress => GetProgress();

    /// <summary>A chunk of the body: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. Return false to stop the transfer.</summary>
    public virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The Content-Length of the response, before any data.</summary>
    public virtual void ReceiveContentLengthHeader(ulong contentLength) =>
        ReceiveContentLength(contentLength > int.MaxValue ? int.MaxValue : (int)contentLength);

    public virtual void ReceiveContentLength(int contentLength)
    {
    }

    /// <summary>The whole body has arrived.</summary>
    public virtual void CompleteContent()
    {
    }

    protected virtual byte[]? GetData() => null;

    protected virtual string GetText()
    {
        var bytes = GetData();
        if (bytes is null || bytes.Length == 0)
            return string.Empty;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    protected virtual float GetProgress() => IsDone ? 1f : 0f;

    internal void Complete()
    {
        IsDone = true;
        CompleteContent();
    }

    /// <summary>Reading from a preallocated buffer, when the handler has one.</summary>
    internal virtual byte[]? ReceiveBuffer => null;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    const int MaxPreallocation = 1 << 20;
    MemoryStream _buffer = new();
    long _expected;

    public override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = contentLength > long.MaxValue ? long.MaxValue : (long)contentLength;
        // The announced length is a hint only: never trust it for more than a modest allocation.
        if (_buffer.Length == 0)
            _buffer.Capacity = (int)Math.Min(_expected, MaxPreallocation);
        base.ReceiveContentLengthHeader(contentLength);
    }

    public override bool ReceiveData(byte[] data, int dataLength)
    {
        _buffer.Write(data, 0, dataLength);
        return true;
    }

    protected override byte[] GetData() => _buffer.ToArray();

    protected override float GetProgress() =>
        IsDone ? 1f : _expected > 0 ? (float)Math.Min(1.0, _buffer.Length / (double)_expected) : 0f;

    /// <summary>Number of bytes received so far.</summary>
    public long Length => _buffer.Length;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _buffer = new MemoryStream();
    }
}

/// <summary>
/// Base of handlers that process the body themselves as it streams in; the default keeps nothing.
/// Given a preallocated buffer, every chunk is delivered in it.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    readonly byte[]? _preallocated;

    protected DownloadHandlerScript()
    {
    }

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
            throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
        _preallocated = preallocatedBuffer;
    }

    internal override byte[]? ReceiveBuffer => _preallocated;
}
