using System.Text;

namespace TestSupport.Http;

/// <summary>
/// What the <see cref="FaultServer"/> does with one request: by default it serves the file the path
/// names. A fault changes that answer; faults combine with <c>+</c> (the right side's settings win, delays add up,
/// replaced bytes add up), e.g. <c>Fault.Delay(200) + Fault.Status(503)</c>.
/// </summary>
public sealed record Fault
{
    /// <summary>Serve the file (or the scripted body) as it is.</summary>
    public static Fault None { get; } = new();

    public int? StatusCode { get; init; }

    public string? Reason { get; init; }

    /// <summary>Pause before the first byte of the answer.</summary>
    public TimeSpan DelayBeforeAnswer { get; init; }

    /// <summary>Read the request, then never send a byte; the connection stays open.</summary>
    public bool StallBeforeAnswer { get; init; }

    /// <summary>Send the head and this many body bytes, then nothing more, holding the connection open.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Send the head (announcing the full length) and this many body bytes, then close.</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Read the request and close the connection without an answer.</summary>
    public bool CloseWithoutAnswer { get; init; }

    /// <summary>The body to send in place of the file.</summary>
    public byte[]? Body { get; init; }

    /// <summary>A generated body of this many bytes in place of the file (never held in memory).</summary>
    public long? OversizedBytes { get; init; }

    /// <summary>False: no Content-Length, the body ends when the connection closes.</summary>
    public bool AnnounceLength { get; init; } = true;

    /// <summary>Byte positions to overwrite in the body.</summary>
    public IReadOnlyList<(long Offset, byte[] Bytes)> Replacements { get; init; } = [];

    /// <summary>Flip one byte in the middle of the body.</summary>
    public bool FlipMiddleByte { get; init; }

    /// <summary>Send no faster than this.</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Send the body as these chunks (chunked transfer), with <see cref="ChunkDelay"/> after each.</summary>
    public IReadOnlyList<byte[]>? Chunks { get; init; }

    public TimeSpan ChunkDelay { get; init; } = TimeSpan.FromMilliseconds(30);

    public string? ContentType { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Answer with this status; the body is empty unless one is given (2xx serves the file).</summary>
    public static Fault Status(int code, string? reason = null) => new() { StatusCode = code, Reason = reason };

    public static Fault Delay(int milliseconds) => new() { DelayBeforeAnswer = TimeSpan.FromMilliseconds(milliseconds) };

    public static Fault Delay(TimeSpan delay) => new() { DelayBeforeAnswer = delay };

    /// <summary>Accept the request and never answer.</summary>
    public static Fault Stall() => new() { StallBeforeAnswer = true };

    /// <summary>Answer with the head and <paramref name="bytes"/> bytes of the body, then go silent.</summary>
    public static Fault StallAfter(long bytes) => new() { StallAfterBytes = bytes };

    /// <summary>Announce the full body, send <paramref name="bytes"/> bytes of it, close.</summary>
    public static Fault Cut(long bytes) => new() { CutAfterBytes = bytes };

    public static Fault Close() => new() { CloseWithoutAnswer = true };

    /// <summary>Overwrite the body at <paramref name="offset"/> (negative: from the end).</summary>
    public static Fault Replace(long offset, params byte[] bytes) => new() { Replacements = [(offset, bytes)] };

    /// <summary>One byte in the middle of the body changed.</summary>
    public static Fault Corrupt() => new() { FlipMiddleByte = true };

    /// <summary>A body of <paramref name="bytes"/> filler bytes; unannounced, the client must count.</summary>
    public static Fault Oversized(long bytes, bool announceLength = true) => new() { OversizedBytes = bytes, AnnounceLength = announceLength };

    public static Fault Rate(int bytesPerSecond) => new() { BytesPerSecond = Math.Max(1, bytesPerSecond) };

    public static Fault Bytes(byte[] body, int status = 200, string contentType = "application/octet-stream") =>
        new() { Body = body, StatusCode = status, ContentType = contentType };

    public static Fault Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Bytes(Encoding.UTF8.GetBytes(text), status, contentType);

    public static Fault Chunked(IEnumerable<byte[]> chunks, int delayMilliseconds = 30) =>
        new() { Chunks = chunks.ToArray(), ChunkDelay = TimeSpan.FromMilliseconds(delayMilliseconds) };

    public static Fault Header(string name, string value) => new() { Headers = [new(name, value)] };

    public static Fault operator +(Fault a, Fault b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return new Fault
        {
            StatusCode = b.StatusCode ?? a.StatusCode,
            Reason = b.Reason ?? a.Reason,
            DelayBeforeAnswer = a.DelayBeforeAnswer + b.DelayBeforeAnswer,
            StallBeforeAnswer = a.StallBeforeAnswer || b.StallBeforeAnswer,
            StallAfterBytes = b.StallAfterBytes ?? a.StallAfterBytes,
            CutAfterBytes = b.CutAfterBytes ?? a.CutAfterBytes,
            CloseWithoutAnswer = a.CloseWithoutAnswer || b.CloseWithoutAnswer,
            Body = b.Body ?? a.Body,
            OversizedBytes = b.OversizedBytes ?? a.OversizedBytes,
            AnnounceLength = a.AnnounceLength && b.AnnounceLength,
            Replacements = [.. a.Replacements, .. b.Replacements],
            FlipMiddleByte = a.FlipMiddleByte || b.FlipMiddleByte,
            BytesPerSecond = b.BytesPerSecond ?? a.BytesPerSecond,
            Chunks = b.Chunks ?? a.Chunks,
            ChunkDelay = b.Chunks is not null ? b.ChunkDelay : a.ChunkDelay,
            ContentType = b.ContentType ?? a.ContentType,
            Headers = [.. a.Headers, .. b.Headers],
        };
    }

    /// <summary>Whether the answer leaves the connection unusable for a further request.</summary>
    internal bool EndsConnection => CutAfterBytes is not null || !AnnounceLength || CloseWithoutAnswer;
}
