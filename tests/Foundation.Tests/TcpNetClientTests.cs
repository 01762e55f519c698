/*
 * Runs the TCP client and its receive loop against real sockets on the loopback address. Each test
 * has a listener of its own, can play the peer by accepting from it, and follows the client
 * through its reported states, its Socket and the tasks of the connect attempt and the loop.
 * Recorded has to be attached before Connect, or the test can miss a report. Framed and
 * FramedClient put a length-prefixed frame format on the receiver's hooks, while Plain and
 * Reconnecting use them bare or make one fail. Waits for the client and its loop are bounded by
 * Patience, so a hang becomes a failure.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using F;
using State = F.TcpNetClient.TcpConnectState;

namespace Foundation.Tests;

public sealed class TcpNetClientTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Port 0 lets the system pick a free port, known once the constructor has called Start. The
    /// test framework builds a new instance for each test, so none finds connections queued by
    /// another.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public TcpNetClientTests() => _listener.Start();

    int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose() => _listener.Dispose();

    /// <summary>A client whose state reports land in a queue.</summary>
    sealed class Recorded
    {
        public readonly BlockingCollection<State> States = [];

        /// <summary>
        /// Assigning the action replaces an earlier recorder on the same client, so later reports
        /// land in the newest one. The queue blocks because reports can come from other threads.
        /// </summary>
        public Recorded(TcpNetClient client) => client.TcpConnectStateAction = States.Add;

        public State Next()
        {
            Assert.True(States.TryTake(out var state, Patience), "no state report");
            return state;
        }
    }

    /// <summary>
    /// Returns once the client side is connected. The connection waits in the listener's queue, so
    /// the caller still has to accept the peer. Pass a client to set options such as SendTimeout
    /// first.
    /// </summary>
    static async Task<TcpNetClient> Connected(int port, TcpNetClient? client = null)
    {
        client ??= new TcpNetClient();
        var states = new Recorded(client);
        client.Connect("127.0.0.1", port, 10_000);
        await client.ConnectTask.WaitAsync(Patience);
        Assert.Equal(State.Succeed, states.Next());
        return client;
    }

    [Fact]
    public async Task Connect_reports_success_as_soon_as_the_connection_is_made()
    {
        var watch = Stopwatch.StartNew();
        var client = new TcpNetClient();
        var states = new Recorded(client);
        // A 10 second timeout against the 5 second limit below shows that success is reported at
        // once, not when the timeout runs out.
        client.Connect("127.0.0.1", Port, timeOut: 10_000);
        using var server = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        Assert.Equal(State.Succeed, states.Next());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        Assert.True(client.Socket!.Connected);
        Assert.True(client.Socket.NoDelay);

        // a second connect closes the first socket before replacing it
        var first = client.Socket;
        client.Connect("127.0.0.1", Port, 10_000);
        await client.ConnectTask.WaitAsync(Patience);
        Assert.Equal(State.Succeed, states.Next());
        Assert.NotSame(first, client.Socket);
        Assert.Throws<ObjectDisposedException>(() => first.Send([1]));
        client.Close();
        Assert.Null(client.Socket);
    }

    [Fact]
    public async Task A_refused_port_reports_an_error_and_leaves_no_socket()
    {
        // Port asks the live listener, so it is read before Stop. After that nothing listens there
        // and the attempt is refused.
        int port = Port;
        _listener.Stop();
        var client = new TcpNetClient();
        var states = new Recorded(client);
        client.Connect("127.0.0.1", port);
        await client.ConnectTask.WaitAsync(Patience);
        Assert.Equal(State.Erro, states.Next());
        Assert.Null(client.Socket);

        // The .invalid top-level domain is reserved and does not resolve, so this attempt fails in
        // the host lookup, before there is an address to connect to.
        client.Connect("no-such-host.invalid", port, 2000);
        await client.ConnectTask.WaitAsync(Patience);
        Assert.Equal(State.Erro, states.Next());
    }

    [Fact]
    public async Task A_connection_that_is_not_made_in_time_is_given_up()
    {
        // a listener whose accept queue is full drops further connection requests, so they hang
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // The tasks are dropped because these connections may never complete. They use up the
            // accept queue, and the pause after the loop gives them time to reach it.
            for (int i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                _ = filler.ConnectAsync(IPAddress.Loopback, port);
            }
            await Task.Delay(200);

            var client = new TcpNetClient();
            var states = new Recorded(client);
            var watch = Stopwatch.StartNew();
            client.Connect("127.0.0.1", port, timeOut: 500);
            await client.ConnectTask.WaitAsync(Patience);
            Assert.Equal(State.Erro, states.Next());
            // The lower limit, 100 ms under the timeout, allows for coarse timers and still rules
            // out an attempt that was refused straight away.
            Assert.InRange(watch.ElapsedMilliseconds, 400, 5000);
            Assert.Null(client.Socket);

            // a receiver started before the connection is made ends at once and leaves the attempt alone
            client.Connect("127.0.0.1", port, timeOut: 10_000);
            var early = new Plain { Target = client, HeadSize = 4, ReceiveSize = 4, ReceiveBufferArray = new byte[8] };
            early.Receive();
            await early.LoopTask.WaitAsync(Patience);
            Assert.NotNull(client.Socket);
            Assert.Empty(states.States);

            // an attempt ended by Close, or replaced by a newer Connect, is not reported as a failure
            await Task.Delay(100);
            client.Close();
            await client.ConnectTask.WaitAsync(Patience);
            client.Connect("127.0.0.1", port, timeOut: 10_000);
            // The next Connect replaces ConnectTask, so the old attempt's task is kept to show
            // that it ends too, with the newer attempt's Succeed as the only report.
            var hanging = client.ConnectTask;
            await Task.Delay(100);
            client.Connect("127.0.0.1", Port, timeOut: 10_000);
            await hanging.WaitAsync(Patience);
            await client.ConnectTask.WaitAsync(Patience);
            Assert.Equal(State.Succeed, states.Next());
            Assert.Empty(states.States);
            client.Close();
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public async Task An_attempt_ended_during_the_host_lookup_reports_nothing_and_leaves_no_socket()
    {
        // Whether the lookup or the Close comes first is a race, so several rounds give both
        // orders a chance. The asserts have to hold either way.
        for (int round = 0; round < 5; round++)
        {
            // Close while "localhost" is being looked up.
            var client = new TcpNetClient();
            var states = new Recorded(client);
            client.Connect("localhost", Port, 10_000);
            client.Close();
            await client.ConnectTask.WaitAsync(Patience);
            Assert.Null(client.Socket);

            // A newer Connect while the first one is looking up: only the newer one connects.
            client.Connect("localhost", Port, 10_000);
            var first = client.ConnectTask;
            client.Connect("127.0.0.1", Port, 10_000);
            await Task.WhenAll(first, client.ConnectTask).WaitAsync(Patience);
            Assert.Equal(State.Succeed, states.Next());
            Assert.True(client.Socket!.Connected);
            using (var peer = await AcceptPassingEndedAttempts(((IPEndPoint)client.Socket.LocalEndPoint!).Port))
                Assert.Equal(((IPEndPoint)client.Socket.LocalEndPoint!).Port, ((IPEndPoint)peer.Client.RemoteEndPoint!).Port);
            client.Close();
            // The pause lets a late, unwanted report show up. The queue is then drained so that
            // the next round starts empty, and each leftover connection must prove to be ended.
            await Task.Delay(20);
            Assert.Empty(states.States);
            while (_listener.Pending())
                await AssertEndedByTheClient(await _listener.AcceptTcpClientAsync().WaitAsync(Patience));
        }
    }

    // A lookup of "localhost" can finish before the Close or the newer Connect that ends its attempt, and on loopback
    // the attempt's connection is then made at once: the listener holds it, already closed by the client.
    async Task<TcpClient> AcceptPassingEndedAttempts(int clientPort)
    {
        // A peer from another port is passed over only after it proves closed, so a live stray
        // connection fails the test. If the wanted one never comes, the accept times out.
        while (true)
        {
            var peer = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
            if (((IPEndPoint)peer.Client.RemoteEndPoint!).Port == clientPort)
                return peer;
            await AssertEndedByTheClient(peer);
        }
    }

    /// <summary>
    /// Reading zero bytes means that the client closed its end. On a connection still open the read
    /// gets nothing, and WaitAsync throws after Patience, so that case fails as well.
    /// </summary>
    static async Task AssertEndedByTheClient(TcpClient peer)
    {
        using (peer)
        {
            int read;
            try
            {
                read = await peer.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Patience);
            }
            catch (IOException)
            {
                read = 0; // reset rather than closed: ended all the same
            }
            Assert.True(read == 0, "an ended attempt left a connection open");
        }
    }

    [Fact]
    public async Task A_send_that_times_out_closes_the_connection_so_no_frame_follows_a_partial_one()
    {
        var client = new FramedClient { SendTimeout = 300 };
        var states = new Recorded(client);
        client.Connect("127.0.0.1", Port, 10_000);
        using var peer = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);   // does not read for now
        Assert.Equal(State.Succeed, states.Next());
        // A small send buffer and a 16 MiB frame (16 << 20 is 16,777,216 bytes) make the send
        // block on a peer that does not read. The frame is all ones, so the twos sent later would
        // stand out.
        client.Socket!.SendBufferSize = 4096;

        var first = new byte[16 << 20];
        first.AsSpan().Fill(1);
        await Task.Run(() => Assert.Throws<SocketException>(() => client.Send(first, 0, first.Length))).WaitAsync(Patience);
        Assert.Null(client.Socket);
        Assert.Equal(State.Disconnect, states.Next());
        await client.Receiver!.LoopTask.WaitAsync(Patience);
        Assert.Empty(states.States);                                   // reported once, not again by the receive loop

        client.Send([2, 2, 2], 0, 3);                                    // nothing to send to now
        Assert.Equal(State.Disconnect, states.Next());

        // The peer gets part of the first frame, then the end of the connection, and nothing of the second.
        var received = new MemoryStream();
        try
        {
            await peer.GetStream().CopyToAsync(received).WaitAsync(Patience);
        }
        catch (IOException)
        {
            // a reset ends the stream as well
        }
        // A frame that arrived whole would mean the send was not cut off, hence the limit of one
        // byte less. IndexOfAnyExcept gives -1 when all bytes are 1, and also when nothing
        // arrived.
        Assert.InRange(received.Length, 0, first.Length - 1);
        Assert.True(received.ToArray().AsSpan().IndexOfAnyExcept((byte)1) < 0, "bytes of a later send reached the peer");
    }

    [Fact]
    public void Send_without_a_connection_reports_disconnect_each_time()
    {
        var client = new TcpNetClient();
        var states = new Recorded(client);
        // Without a socket Send returns normally instead of throwing, and the caller learns of it
        // through one Disconnect per call.
        client.Send([1, 2, 3], 0, 3);
        client.Send([1, 2, 3], 0, 3);
        Assert.Equal(State.Disconnect, states.Next());
        Assert.Equal(State.Disconnect, states.Next());
        Assert.Empty(states.States);
    }

    [Fact]
    public async Task Sends_from_several_threads_never_interleave()
    {
        var client = await Connected(Port);
        using var server = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        const int threads = 8, frames = 40, payload = 20_000;

        // Eight senders with 40 frames each put 320 frames of 20,004 bytes on one connection, each
        // payload filled with its sender's id. The test reads meanwhile, as the senders would
        // block once the buffers were full.
        var senders = Enumerable.Range(1, threads).Select(id => Task.Run(() =>
        {
            var frame = new byte[4 + payload];
            BitConverter.TryWriteBytes(frame, payload);
            frame.AsSpan(4).Fill((byte)id);
            for (int i = 0; i < frames; i++)
                client.Send(frame, 0, frame.Length);
        })).ToArray();

        var stream = server.GetStream();
        var head = new byte[4];
        var body = new byte[payload];
        var seen = new int[threads + 1];
        for (int n = 0; n < threads * frames; n++)
        {
            await stream.ReadExactlyAsync(head).AsTask().WaitAsync(Patience);
            // Foreign bytes inside a head would spoil the length, and inside a body the uniform
            // fill. The counts at the end show that no frame was lost.
            Assert.Equal(payload, BitConverter.ToInt32(head));
            await stream.ReadExactlyAsync(body).AsTask().WaitAsync(Patience);
            byte id = body[0];
            Assert.True(body.AsSpan().IndexOfAnyExcept(id) < 0, "a frame holds bytes of two senders");
            seen[id]++;
        }
        await Task.WhenAll(senders).WaitAsync(Patience);
        Assert.All(seen.Skip(1), count => Assert.Equal(frames, count));
        client.Close();
    }

    /// <summary>Frames of a 4-byte little-endian length and that many bytes, cut through the head and data hooks.</summary>
    sealed class Framed : TcpNetReceiver<object>
    {
        public readonly BlockingCollection<byte[]> Frames = [];
        public int Hooks;

        public Framed(TcpNetClient client)
        {
            Target = client;
            HeadSize = 4;
            ReceiveSize = 4;
            ReceiveBufferArray = new byte[1024];
        }

        /// <summary>
        /// Runs even when only part of the head is in. Once all 4 bytes are there, ReceiveSize
        /// grows to cover the payload: a length of 5 makes it 9. A length of 0 leaves it at 4,
        /// already reached, so the data hook has to run without new bytes. Head and payload must
        /// fit the 1024-byte buffer.
        /// </summary>
        public override void ReceiveHead()
        {
            Hooks++;
            if (ReceivedPosition != ReceiveSize)
                return;                               // the head is not complete yet
            ReceiveSize = HeadSize + BitConverter.ToInt32(ReceiveBufferArray!, 0);
            base.ReceiveHead();
        }

        public override void ReceiveData()
        {
            Hooks++;
            if (ReceivedPosition != ReceiveSize)
                return;
            // The payload is copied out because the next frame goes into the same buffer.
            Frames.Add(ReceiveBufferArray.AsSpan(HeadSize, ReceiveSize - HeadSize).ToArray());
            base.ReceiveData();
            // Sends the next bytes to ReceiveHead again. Without it they would keep going to
            // ReceiveData, as they do with the base hooks alone.
            mIsHead = false;
        }
    }

    sealed class FramedClient : TcpNetClient
    {
        public Framed? Receiver;

        /// <summary>
        /// Makes a new receiver for each connection. It is set before the base call because tests
        /// use Receiver as soon as they see the success report and could otherwise find null.
        /// </summary>
        public override void OnConnectSuccess()
        {
            Receiver = new Framed(this);
            Receiver.Receive();
            base.OnConnectSuccess();
        }
    }

    [Fact]
    public async Task Frames_arrive_through_the_hooks_and_a_peer_close_ends_the_loop()
    {
        var client = new FramedClient();
        var states = new Recorded(client);
        client.Connect("127.0.0.1", Port, 10_000);
        using var server = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        server.NoDelay = true;
        Assert.Equal(State.Succeed, states.Next());

        byte[][] sent = [[], [0x61], "hello"u8.ToArray(), Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()];
        var wire = sent.SelectMany(f => BitConverter.GetBytes(f.Length).Concat(f)).ToArray();
        var stream = server.GetStream();
        for (int i = 0; i < wire.Length;)
        {
            // The sizes run 1, 2, 4 and repeat (i is 0, 1, 3, then 7), so heads are split and one
            // piece can hold the end of a frame and the start of the next. The pauses help pieces
            // arrive as separate reads.
            int piece = Math.Min(wire.Length - i, 1 + (i % 7));
            await stream.WriteAsync(wire.AsMemory(i, piece));
            i += piece;
            if (i % 5 == 0)
                await Task.Delay(1);
        }

        var receiver = client.Receiver!;
        foreach (var expected in sent)
        {
            Assert.True(receiver.Frames.TryTake(out var frame, Patience));
            Assert.Equal(expected, frame);
        }

        server.Close();
        await receiver.LoopTask.WaitAsync(Patience);
        Assert.Equal(State.Disconnect, states.Next());
        Assert.Null(client.Socket);
        Assert.Null(receiver.Error);
        // The wire is 322 bytes, four heads and 306 of payload, so the limit is 654 calls. A loop
        // that kept calling hooks on zero-byte reads would soon pass it.
        Assert.InRange(receiver.Hooks, 1, 2 * wire.Length + 10);     // no spinning after the close
    }

    sealed class Plain : TcpNetReceiver<int>
    {
        public readonly BlockingCollection<string> Calls = [];

        public override void ReceiveHead()
        {
            Calls.Add("head");
            base.ReceiveHead();
        }

        public override void ReceiveData()
        {
            Calls.Add("data");
            base.ReceiveData();
        }
    }

    [Fact]
    public async Task The_base_hooks_take_one_head_then_data()
    {
        var client = await Connected(Port);
        using var server = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        var receiver = new Plain { Target = client, HeadSize = 4, ReceiveSize = 4, ReceivedPosition = 0, ReceiveBufferArray = new byte[64] };
        receiver.Receive();
        var stream = server.GetStream();

        // Two of the 4 head bytes are enough: the base ReceiveHead moves on to data at its first
        // call. That is why Framed holds back the base call until its head is complete.
        await stream.WriteAsync(new byte[] { 1, 2 });
        Assert.True(receiver.Calls.TryTake(out var call, Patience));
        Assert.Equal("head", call);
        // Each write waits for its call, otherwise several bytes could arrive in one read and give
        // fewer calls.
        for (int i = 0; i < 3; i++)
        {
            await stream.WriteAsync(new byte[] { 3 });
            Assert.True(receiver.Calls.TryTake(out call, Patience));
            Assert.Equal("data", call);
        }
        client.Close();
        await receiver.LoopTask.WaitAsync(Patience);
    }

    [Fact]
    public async Task Close_ends_the_loop_without_a_report()
    {
        var client = new FramedClient();
        var states = new Recorded(client);
        client.Connect("127.0.0.1", Port, 10_000);
        using var server = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        Assert.Equal(State.Succeed, states.Next());

        // A close from this side is silent, unlike a close by the peer, which reports Disconnect.
        client.Close();
        await client.Receiver!.LoopTask.WaitAsync(Patience);
        Assert.Null(client.Socket);
        Assert.Empty(states.States);
        try
        {
            Assert.Equal(0, await server.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Patience));   // closed
        }
        catch (IOException)
        {
            // or reset: either way the peer sees the connection end
        }
    }

    [Fact]
    public async Task A_region_outside_the_buffer_ends_the_loop_with_an_error()
    {
        var client = new TcpNetClient();
        var states = new Recorded(client);
        client.Connect("127.0.0.1", Port, 10_000);
        using var server = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        Assert.Equal(State.Succeed, states.Next());

        // The region of 100 bytes does not fit the 10-byte buffer. The server sends nothing, so
        // the check has to come before any data arrives. The exception is kept in Error, and
        // awaiting LoopTask does not throw.
        var receiver = new Plain { Target = client, HeadSize = 4, ReceiveSize = 100, ReceiveBufferArray = new byte[10] };
        receiver.Receive();
        await receiver.LoopTask.WaitAsync(Patience);
        Assert.IsType<InvalidOperationException>(receiver.Error);
        Assert.Contains("outside the receive buffer", receiver.Error!.Message, StringComparison.Ordinal);
        Assert.Equal(State.Erro, states.Next());
        Assert.Null(client.Socket);
    }

    /// <summary>Reconnects from its head hook and then fails.</summary>
    sealed class Reconnecting(int port) : TcpNetReceiver<int>
    {
        public override void ReceiveHead()
        {
            // When the exception reaches the loop, the client already has a newer attempt under
            // way, so the loop must close the socket it was reading from and not whichever one the
            // client holds by then.
            Target!.Connect("127.0.0.1", port, 10_000);
            throw new InvalidOperationException("bad frame");
        }
    }

    [Fact]
    public async Task A_failing_hook_closes_its_own_connection_but_not_a_newer_one()
    {
        var client = await Connected(Port);
        var states = new Recorded(client);
        using var server = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        var receiver = new Reconnecting(Port) { Target = client, HeadSize = 4, ReceiveSize = 4, ReceiveBufferArray = new byte[8] };
        receiver.Receive();
        await server.GetStream().WriteAsync(new byte[] { 1 });
        await receiver.LoopTask.WaitAsync(Patience);
        Assert.Equal("bad frame", receiver.Error!.Message);
        using var second = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        await client.ConnectTask.WaitAsync(Patience);
        // The old loop's error and the newer connection's success come from different threads, in either order.
        Assert.Equal([State.Erro, State.Succeed], new[] { states.Next(), states.Next() }.Order());
        Assert.True(client.Socket!.Connected);
        client.Close();
    }

    [Fact]
    public async Task A_peer_that_stops_reading_blocks_the_shared_lock_only_until_the_send_timeout()
    {
        var stuck = new TcpNetClient { SendTimeout = 300 };
        await Connected(Port, stuck);
        using var stuckPeer = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);   // never reads
        var other = await Connected(Port);
        using var otherPeer = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);

        // 64 MiB outgrows the buffers, so this send hangs until its 300 ms timeout. The 200 ms
        // pause lets it block before the other client sends, which may wait out the rest but must
        // stay under 5 seconds.
        var big = new byte[64 << 20];
        var blocked = Task.Run(() => Assert.Throws<SocketException>(() => stuck.Send(big, 0, big.Length)));
        await Task.Delay(200);
        var watch = Stopwatch.StartNew();
        var small = Task.Run(() => other.Send([42], 0, 1));
        await small.WaitAsync(Patience);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the other client waited {watch.Elapsed}");
        await blocked.WaitAsync(Patience);

        var one = new byte[1];
        await otherPeer.GetStream().ReadExactlyAsync(one).AsTask().WaitAsync(Patience);
        Assert.Equal(42, one[0]);
        stuck.Close();
        other.Close();
    }
}
