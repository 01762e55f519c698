using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;

namespace F;

/// <summary>
/// A TCP client skeleton: connects to a host and port, reports its state through <see cref="TcpConnectStateAction"/>, and
/// sends bytes under one lock shared by every client in the process. Framing is left to a <see cref="TcpNetReceiver{T}"/>.
/// </summary>
/// <remarks>
/// Connect and the receive loop continue on the caller's synchronisation context when it has one (the main loop), so
/// <see cref="OnConnectSuccess"/>, the state callback and the receiver's hooks run there. <see cref="Send"/> runs on
/// the caller's thread and gives up after <see cref="SendTimeout"/>, so a peer that stops reading cannot hold the
/// shared lock for long.
/// </remarks>
public class TcpNetClient
{
    /// <summary>The state reported through <see cref="TcpConnectStateAction"/>.</summary>
    public enum TcpConnectState
    {
        Erro = 1,
        Succeed = 2,
        Disconnect = 4,
    }

    static readonly Lock locker = new();

    /// <summary>Receives state reports.</summary>
    public Action<TcpConnectState>? TcpConnectStateAction;

    /// <summary>The connection; none before <see cref="Connect"/>, after a failed attempt and after <see cref="Close"/>.</summary>
    public Socket? Socket { get; private set; }

    /// <summary>Milliseconds a <see cref="Send"/> may block before it fails; applies to sockets made after it is set.</summary>
    public int SendTimeout { get; set; } = 5000;

    /// <summary>The last connect attempt, for callers and tests that want to await it.</summary>
    internal Task ConnectTask { get; private set; } = Task.CompletedTask;

    // Guards Socket and the current attempt against Close or Connect from another thread while an attempt runs.
    readonly Lock _gate = new();
    CancellationTokenSource? _attempt;

    public TcpNetClient()
    {
    }

    /// <summary>
    /// Starts connecting and returns at once. Success calls <see cref="OnConnectSuccess"/> as soon as the connection is
    /// made; a failure, or no connection within <paramref name="timeOut"/> milliseconds, closes the socket and reports
    /// <see cref="TcpConnectState.Erro"/>. An earlier socket is closed first, and an earlier attempt still running ends
    /// without a report and without leaving a socket.
    /// </summary>
    public void Connect(string address, int port, int timeOut = 5000)
    {
        var attempt = new CancellationTokenSource();
        lock (_gate)
        {
            _attempt?.Cancel();
            _attempt = attempt;
        }
        ConnectTask = ConnectAsync(address, port, timeOut, attempt);
    }

    async Task ConnectAsync(string address, int port, int timeOut, CancellationTokenSource attempt)
    {
        Socket? socket = null;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(attempt.Token);
            timeout.CancelAfter(timeOut);
            var addresses = await Dns.GetHostAddressesAsync(address, timeout.Token);
            if (addresses.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
            var family = addresses[0].AddressFamily;
            lock (_gate)
            {
                if (attempt.IsCancellationRequested)
                    return;                     // closed or replaced during the lookup
                socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = SendTimeout };
                Socket?.Dispose();
                Socket = socket;
            }
            await socket.ConnectAsync(addresses.Where(a => a.AddressFamily == family).ToArray(), port, timeout.Token);
        }
        catch (Exception)
        {
            // lookup failure, refusal or timeout: nobody awaits this task, so report, never throw
            bool current;
            lock (_gate)
            {
                current = !attempt.IsCancellationRequested;   // an attempt that Close or a newer Connect ended is no failure
                Drop(socket);
            }
            if (current)
                Report(TcpConnectState.Erro);
            return;
        }
        lock (_gate)
        {
            if (attempt.IsCancellationRequested || !socket.Connected || !ReferenceEquals(Socket, socket))
            {
                Drop(socket);
                return;
            }
        }
        try
        {
            OnConnectSuccess();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"TcpNetClient: OnConnectSuccess failed: {e}");
        }
    }

    /// <summary>Reports <see cref="TcpConnectState.Succeed"/>. Subclasses override it to start their work (a receiver's loop).</summary>
    public virtual void OnConnectSuccess() => Report(TcpConnectState.Succeed);

    /// <summary>
    /// Sends <paramref name="length"/> bytes of <paramref name="bytes"/> from <paramref name="offect"/> under the lock shared by
    /// all clients, blocking until the socket has taken them all or <see cref="SendTimeout"/> has passed. Without a connection it
    /// reports <see cref="TcpConnectState.Disconnect"/> and sends nothing.
    /// </summary>
    /// <remarks>
    /// A send that fails or times out may have written part of the bytes, after which the peer could no longer find the
    /// frames; so that connection is closed and reported lost (<see cref="TcpConnectState.Disconnect"/>, once, as the
    /// receive loop reports a peer that went away), and no later send writes to it.
    /// </remarks>
    /// <exception cref="SocketException">The send failed or timed out (raised after the lock is released).</exception>
    public void Send(byte[] bytes, int offect, int length)
    {
        SocketException? error = null;
        bool lost = false;
        lock (locker)
        {
            var socket = Socket;
            if (socket is { Connected: true })
            {
                try
                {
                    for (int sent = 0; sent < length;)
                    {
                        int n = socket.Send(bytes, offect + sent, length - sent, SocketFlags.None);
                        if (n <= 0)
                            throw new SocketException((int)SocketError.ConnectionAborted);
                        sent += n;
                    }
                    return;
                }
                catch (SocketException e)
                {
                    error = e;
                    lost = Lost(socket);
                }
                catch (ObjectDisposedException)
                {
                    lost = Lost(socket);    // closed under the send: a send without a connection
                }
            }
        }
        if (error is null || lost)
            Report(TcpConnectState.Disconnect);
        if (error is not null)
            ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>Closes the connection, and ends a connect attempt still running without a report;
    /// a running receive loop ends without a report.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _attempt?.Cancel();
            Drop(Socket);
        }
    }

    /// <summary>Called by the base receiver with its buffer when a frame is complete; subclasses override it to take frames.</summary>
    public virtual void Receive(byte[] a)
    {
    }

    /// <summary>Ends a connection that the receive loop found closed: closes it and reports
    /// <see cref="TcpConnectState.Disconnect"/> unless it was already closed or replaced.</summary>
    internal void Disconnected(Socket socket)
    {
        if (Lost(socket))
            Report(TcpConnectState.Disconnect);
    }

    /// <summary>Closes <paramref name="socket"/>, and forgets it when it is still the connection (a newer one is kept).</summary>
    internal void Abort(Socket socket) => Drop(socket);

    internal void Report(TcpConnectState state) => TcpConnectStateAction?.Invoke(state);

    /// <summary>Closes <paramref name="socket"/>; true when it was still the connection, so its loss is to be reported (once).</summary>
    bool Lost(Socket socket)
    {
        lock (_gate)
        {
            bool current = ReferenceEquals(Socket, socket);
            Drop(socket);
            return current;
        }
    }

    void Drop(Socket? socket)
    {
        if (socket is null)
            return;
        lock (_gate)
        {
            if (ReferenceEquals(Socket, socket))
                Socket = null;
        }
        socket.Dispose();
    }
}
