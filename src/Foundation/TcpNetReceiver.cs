using System.Net.Sockets;

namespace F;

/// <summary>
/// A receive loop over a client's socket that alternates between two hooks: <see cref="ReceiveHead"/> for a frame head and
/// <see cref="ReceiveData"/> for frame data. Subclasses set <see cref="Target"/>, <see cref="ReceiveBufferArray"/>,
/// <see cref="ReceiveSize"/> and <see cref="ReceivedPosition"/> and give the hooks their meaning.
/// </summary>
/// <remarks>
/// <para>Each pass reads into <c>ReceiveBufferArray[ReceivedPosition..ReceiveSize]</c>, calls the hook of the current
/// phase, then adds the byte count to <see cref="ReceivedPosition"/>: a hook sees the position from before the read, and
/// a hook that resets the position gets the count added to the reset value. When the region is already full
/// (<c>ReceivedPosition == ReceiveSize</c>) the hook is called without reading, which is where a subclass can act on a
/// complete head or frame; if that hook changes nothing (region, buffer or phase), the loop ends with an error rather than spin.</para>
/// <para>The loop ends when the peer closes (a read of zero bytes) or the socket fails, closing the connection and
/// reporting <see cref="TcpNetClient.TcpConnectState.Disconnect"/>; after <see cref="TcpNetClient.Close"/>, or when the socket
/// is not (yet) connected, it ends without a report and leaves the socket alone. A region outside the buffer or an error in a hook ends it with <see cref="Error"/> set and
/// <see cref="TcpNetClient.TcpConnectState.Erro"/> reported.</para>
/// </remarks>
public class TcpNetReceiver<T>
{
    public TcpNetClient? Target;
    public int HeadSize;
    public int ReceivedPosition;
    public int ReceiveSize;
    public byte[]? ReceiveBufferArray;

    /// <summary>Which hook the next completed read calls: false for <see cref="ReceiveHead"/>, true for <see cref="ReceiveData"/>.</summary>
    protected bool mIsHead;

    public TcpNetReceiver()
    {
    }

    /// <summary>Why the last loop ended with an error, if it did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The running (or last) loop, for callers and tests that want to await its end.</summary>
    internal Task LoopTask { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the receive loop and returns at once.</summary>
    public void Receive() => LoopTask = ReceiveLoopAsync();

    /// <summary>Base form: the next completed read goes to <see cref="ReceiveData"/>.</summary>
    public virtual void ReceiveHead() => mIsHead = true;

    /// <summary>Base form: collect a head next, and hand the buffer to the client.</summary>
    public virtual void ReceiveData()
    {
        ReceivedPosition = 0;
        ReceiveSize = HeadSize;
        Target?.Receive(ReceiveBufferArray!);
    }

    async Task ReceiveLoopAsync()
    {
        var client = Target;
        var socket = client?.Socket;
        if (client is null || socket is null)
            return;
        Error = null;
        bool ended = false;     // the peer closed or the socket failed: close it and report
        try
        {
            while (socket.Connected && ReferenceEquals(client.Socket, socket))
            {
                var buffer = ReceiveBufferArray;
                int position = ReceivedPosition, size = ReceiveSize;
                if (buffer is null || position < 0 || position > size || size > buffer.Length)
                {
                    throw new InvalidOperationException(
                        $"Receive region [{position}, {size}) lies outside the receive buffer of {buffer?.Length ?? 0} bytes.");
                }
                if (position == size)
                {
                    bool phase = mIsHead;
                    CallHook();
                    if (ReceivedPosition == position && ReceiveSize == size && mIsHead == phase && ReceiveBufferArray == buffer)
                        throw new InvalidOperationException($"Receive region stays full at {position}: the hook changed nothing.");
                    continue;
                }
                int count;
                try
                {
                    count = await socket.ReceiveAsync(buffer.AsMemory(position, size - position), SocketFlags.None);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    ended = true;
                    break;
                }
                if (count == 0)
                {
                    ended = true;       // the peer closed its side
                    break;
                }
                CallHook();
                ReceivedPosition += count;
            }
        }
        catch (Exception e)
        {
            Error = e;
            client.Abort(socket);
            client.Report(TcpNetClient.TcpConnectState.Erro);
            return;
        }
        // a socket that is not (or no longer) connected, or was replaced, just ends the loop
        if (ended)
            client.Disconnected(socket);
    }

    void CallHook()
    {
        if (mIsHead)
            ReceiveData();
        else
            ReceiveHead();
    }
}
