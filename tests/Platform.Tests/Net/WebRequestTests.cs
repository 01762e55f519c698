/*
 * Exercises WebRequest end to end against FaultServer, which is told how to answer or misbehave,
 * and against local files. Each test body runs inside TestLoop.Run, which runs posted
 * continuations on the calling thread, so AssertOnLoop after an await shows that the request
 * resumed there. Failed transfers do not throw from SendAsync; the tests await it and then read
 * Outcome, ResponseCode and Error. The nested handlers at the end plug into the download and
 * certificate hooks, where they record what they are given or force a verdict.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Platform.Net;
using TestSupport.Http;

namespace Platform.Tests.Net;

public sealed class WebRequestTests
{
    [Fact]
    public void Get_buffers_the_answer_and_resumes_on_the_loop() => TestLoop.Run(async loop =>
    {
        // The answer opens with a byte order mark, which the text property must drop: the expected
        // text starts at the h.
        using var server = new FaultServer { Answer = _ => Fault.Text("\uFEFFhello wörld") };
        using var request = WebRequest.Get(server.BaseUrl + "path?q=1");
        request.SetRequestHeader("X-First", "1");
        request.SetRequestHeader("accept", "application/json");
        request.SetRequestHeader("Authorization", "Bearer t");
        // Header names match without regard to case, so this replaces the value of X-First. Three
        // names arrive, not four, with the first still in its place and its value now 2.
        request.SetRequestHeader("x-first", "2");

        var done = await request.SendAsync();
        loop.AssertOnLoop();
        Assert.Same(request, done);
        Assert.Equal(WebRequestResult.Success, request.Outcome);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello wörld", request.DownloadHandler!.text);
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("Content-Type"));
        Assert.Equal(1f, request.DownloadProgress);

        var received = Assert.Single(server.Requests);
        Assert.Equal("GET", received.Method);
        Assert.Equal("/path?q=1", received.Target);
        // Names are lower-cased before the comparison, so their order is checked but not their
        // spelling.
        Assert.Equal(["x-first", "accept", "authorization"], received.SetHeaderNames.Select(n => n.ToLowerInvariant()));
        Assert.Equal("2", received.Header("X-First"));
        Assert.Empty(received.Body);
    });

    [Fact]
    public void Post_sends_the_bytes_and_form_fields_with_the_content_type_set() => TestLoop.Run(async _ =>
    {
        using var server = new FaultServer { Answer = _ => Fault.Text("ok") };
        using (var post = WebRequest.Post(server.BaseUrl + "a", "{\"k\": \"v\u00e9\"}", "application/json"))
            Assert.Equal(WebRequestResult.Success, (await post.SendAsync()).Outcome);
        using (var form = WebRequest.PostForm(server.BaseUrl + "b", [new("message", "a b&\"c\"\n"), new("mode", "query")]))
            await form.SendAsync();
        using (var form = WebRequest.PostForm(server.BaseUrl + "c", [new("x", "1")]))
        {
            // A header set after PostForm wins over the form content type, while the body stays
            // form-encoded.
            form.SetRequestHeader("Content-Type", "application/json");
            await form.SendAsync();
        }

        var r = server.WaitForRequests(3);
        Assert.Equal("POST", r[0].Method);
        // Comparing raw bytes pins the encoding: the é must go out as the two UTF-8 bytes C3 A9,
        // with no byte order mark in front.
        Assert.Equal("{\"k\": \"v\u00e9\"}"u8.ToArray(), r[0].Body);
        Assert.Equal("application/json", r[0].Header("Content-Type"));
        // In form encoding a space becomes +, and the ampersand, quotes and newline inside a value
        // become %26, %22 and %0A, so the one literal & is the separator between fields.
        Assert.Equal("message=a+b%26%22c%22%0A&mode=query", r[1].BodyText);
        Assert.Equal("application/x-www-form-urlencoded", r[1].Header("Content-Type"));
        Assert.Equal("x=1", r[2].BodyText);
        Assert.Equal("application/json", r[2].Header("Content-Type"));
    });

    [Fact]
    public void Error_status_is_a_protocol_error_with_its_body_and_an_unreachable_host_a_connection_error() => TestLoop.Run(async loop =>
    {
        using var server = new FaultServer { Answer = _ => Fault.Text("missing", 404) };
        using var notFound = WebRequest.Get(server.BaseUrl);
        await notFound.SendAsync();
        Assert.Equal(WebRequestResult.ProtocolError, notFound.Outcome);
        Assert.Equal(404, notFound.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", notFound.Error);
        Assert.Equal("missing", notFound.DownloadHandler!.text);

        int closedPort;
        // Port 0 lets the system pick a free port. Once the listener is disposed nothing listens
        // there, so a connection to it is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var refused = WebRequest.Get("http://127.0.0.1:" + closedPort + "/");
        await refused.SendAsync();
        loop.AssertOnLoop();
        Assert.Equal(WebRequestResult.ConnectionError, refused.Outcome);
        // No HTTP answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, refused.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", refused.Error);

        // An unusable address does not throw from Get or SendAsync; it ends as a connection error,
        // so callers need just one failure path.
        foreach (var bad in new[] { "", "not a url", "ftp://127.0.0.1/x" })
        {
            using var invalid = WebRequest.Get(bad);
            await invalid.SendAsync();
            Assert.Equal(WebRequestResult.ConnectionError, invalid.Outcome);
            Assert.NotNull(invalid.Error);
        }
    });

    [Fact]
    public void Streaming_handler_hooks_see_the_length_each_chunk_and_the_end_before_the_task_completes() => TestLoop.Run(async loop =>
    {
        var chunks = new[] { "first\n", "second\n", "third" };
        using var server = new FaultServer(r => r.Target == "/chunked"
            ? Fault.Chunked(chunks.Select(Encoding.UTF8.GetBytes))
            : Fault.Text("0123456789"));

        // The text is 18 bytes long, so a four-byte buffer needs at least five ReceiveData calls;
        // the count check below asks for no more than three.
        var streamed = new RecordingHandler(new byte[4]);
        using (var request = new WebRequest(server.BaseUrl + "chunked", downloadHandler: streamed))
        {
            await request.SendAsync();
            loop.AssertOnLoop();
            Assert.Equal(WebRequestResult.Success, request.Outcome);
            // A script handler hands the data to ReceiveData and keeps none of it, so text is
            // empty even after a success.
            Assert.Equal("", request.DownloadHandler!.text);
        }
        Assert.Equal("first\nsecond\nthird", streamed.Received.ToString());
        Assert.Equal("complete", streamed.Events[^1]);
        // A chunked answer announces no length, so the length hook must stay silent.
        Assert.DoesNotContain(streamed.Events, e => e.StartsWith("length", StringComparison.Ordinal));
        Assert.True(streamed.Events.Count(e => e == "data") >= 3);
        Assert.True(streamed.AllInPreallocatedBuffer);
        // The using block above has ended: disposing the request also disposes the handler passed
        // to it.
        Assert.True(streamed.Disposed);

        var sized = new RecordingHandler(null);
        using (var request = new WebRequest(server.BaseUrl + "sized", downloadHandler: sized))
            await request.SendAsync();
        // The length has to come before the first data call, so that a handler can prepare for the
        // size.
        Assert.Equal("length 10", sized.Events[0]);
        Assert.Equal("0123456789", sized.Received.ToString());
        Assert.Equal("complete", sized.Events[^1]);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handler_that_refuses_or_fails_gives_a_data_processing_error(bool throws) => TestLoop.Run(async _ =>
    {
        using var server = new FaultServer { Answer = _ => Fault.Text("data") };
        using var request = new WebRequest(server.BaseUrl, downloadHandler: new RefusingHandler(throws));
        await request.SendAsync();
        // The status had already arrived when the handler gave up, so the code stays 200 and the
        // outcome alone tells of the failure. The message separates the two cases: a throw carries
        // the exception's text, a false return reads as a stopped transfer.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Outcome);
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains(throws ? "failed: nope" : "stopped the transfer", request.Error);
    });

    [Fact]
    public void Local_files_are_read_through_the_same_request() => TestLoop.Run(async loop =>
    {
        var dir = Directory.CreateTempSubdirectory("webfile-").FullName;
        try
        {
            // A folder whose name looks escaped: the launcher's plain "file://" form must still name it.
            Directory.CreateDirectory(Path.Combine(dir, "data%41 b"));
            var path = Path.Combine(dir, "data%41 b", "GameConfig.bytes");
            File.WriteAllText(path, "{\"GameConfigInfo\": {}}");
            foreach (var url in new[] { "file://" + path, path, "file://" + path.Replace("%", "%25").Replace(" ", "%20") })
            {
                using var request = WebRequest.Get(url);
                await request.SendAsync();
                loop.AssertOnLoop();
                Assert.True(request.Outcome == WebRequestResult.Success, url + ": " + request.Error);
                Assert.Equal("{\"GameConfigInfo\": {}}", request.DownloadHandler!.text);
            }
            using var missing = WebRequest.Get("file://" + Path.Combine(dir, "none.bytes"));
            await missing.SendAsync();
            // A missing file is reported like an unreachable host, with the file's name in the
            // message.
            Assert.Equal(WebRequestResult.ConnectionError, missing.Outcome);
            Assert.Contains("none.bytes", missing.Error);
            Assert.Equal("", missing.DownloadHandler!.text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    });

    [Fact]
    public void Disposing_a_running_request_cancels_it() => TestLoop.Run(async loop =>
    {
        using var server = new FaultServer { Answer = _ => Fault.Delay(10_000) };
        var request = WebRequest.Get(server.BaseUrl);
        var task = request.SendAsync();
        // Waits until the server has the request, so that Dispose meets a transfer in flight and
        // not one still to be sent.
        Assert.Single(server.WaitForRequests(1));
        var started = Environment.TickCount64;
        request.Dispose();
        // The task completes normally after Dispose instead of throwing. Ending in under 5 s,
        // against an answer delayed by 10 s, shows that the wait was cut short.
        await task;
        loop.AssertOnLoop();
        Assert.True(Environment.TickCount64 - started < 5000);
        Assert.Equal(WebRequestResult.ConnectionError, request.Outcome);
        Assert.Equal("Request aborted", request.Error);
        // The lambda discards the task, so the assertion is about a throw from the SendAsync call
        // itself, not about a faulted task.
        Assert.Throws<ObjectDisposedException>(() => { _ = request.SendAsync(); });
    });

    [Theory]
    [InlineData("silent")]
    [InlineData("stalled mid-body")]
    [InlineData("trickling")]
    public void A_request_past_its_timeout_fails_and_lets_go_of_its_connection(string fault) => TestLoop.Run(async loop =>
    {
        // The faults differ in how far the answer gets: nothing at all, 4 of 10 body bytes, or a
        // slow body that keeps moving. The last shows that the timeout covers the whole transfer
        // and not merely a silent stretch.
        using var server = new FaultServer(_ => fault switch
        {
            "silent" => Fault.Stall(),
            "stalled mid-body" => Fault.Text("0123456789") + Fault.StallAfter(4),
            _ => Fault.Text(new string('x', 4000)) + Fault.Rate(2000),
        });
        // A request with its own certificate check goes through a different HTTP client, so both
        // routes must time out and close their connection.
        foreach (var checkedByHandler in new[] { false, true })
        {
            using var request = WebRequest.Get(server.BaseUrl);
            if (checkedByHandler)
                request.CertificateHandler = new AcceptAll();
            request.TimeoutSpan = TimeSpan.FromMilliseconds(300);
            var started = Environment.TickCount64;
            await request.SendAsync();
            loop.AssertOnLoop();
            Assert.Equal(WebRequestResult.ConnectionError, request.Outcome);
            Assert.Equal("Request timeout", request.Error);
            // The bound sits 50 ms below the timeout to leave room for the coarse tick clock.
            Assert.True(Environment.TickCount64 - started >= 250, "the request gave up before its timeout");
            Assert.True(server.WaitForNoOpenConnections(), "the timed-out connection is still open");
        }
        // One request for each pass, so a timeout is not followed by a retry.
        Assert.Equal(2, server.Requests.Count);
    });

    [Theory]
    [InlineData("announced", 0)]
    [InlineData("unannounced", -1)]
    [InlineData("chunked", -1)]
    public void An_answer_over_the_size_limit_is_a_data_error_and_read_no_further(string form, long expectedBytes) => TestLoop.Run(async _ =>
    {
        const long limit = 64 * 1024;
        // The limit is 65536 bytes. The announced answer is a single byte over it, the unannounced
        // one is 20 times as long, and the chunked one is 40 x 16384 = 655360 bytes. Without a
        // length, the excess shows up only while reading.
        using var server = new FaultServer(_ => form switch
        {
            "announced" => Fault.Oversized(limit + 1),
            "unannounced" => Fault.Oversized(20 * limit, announceLength: false),
            _ => Fault.Chunked(Enumerable.Repeat(new byte[16 * 1024], 40), delayMilliseconds: 0),
        });
        var handler = new DownloadHandlerBuffer();
        using var request = new WebRequest(server.BaseUrl, downloadHandler: handler) { MaxResponseBytes = limit };
        await request.SendAsync();

        Assert.Equal(WebRequestResult.DataProcessingError, request.Outcome);
        Assert.Equal(200, request.ResponseCode);
        Assert.StartsWith("The response is too large", request.Error);
        Assert.Contains(limit.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error);
        // The buffer must not grow past the limit, even though the piece that crosses it has been
        // read.
        Assert.True(handler.Length <= limit);
        // An announced length is enough to refuse the answer before any body byte is read. The -1
        // rows have to read some bytes first, so their count is left open.
        if (expectedBytes == 0)
            Assert.Equal(0, request.DownloadedBytes);
        Assert.True(server.WaitForNoOpenConnections(), "the refused answer's connection is still open");

        // At the limit exactly, the answer is whole.
        using var fits = new FaultServer(_ => Fault.Oversized(limit, announceLength: form == "announced"));
        using var whole = new WebRequest(fits.BaseUrl, downloadHandler: new DownloadHandlerBuffer()) { MaxResponseBytes = limit };
        await whole.SendAsync();
        Assert.True(whole.Outcome == WebRequestResult.Success, whole.Error);
        Assert.Equal(limit, whole.DownloadedBytes);
    });

    [Fact]
    public void A_local_file_over_the_size_limit_is_refused_before_it_is_read() => TestLoop.Run(async _ =>
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, new byte[2048]);
            // The file is one byte over the limit. Its length alone must cause the refusal, hence
            // zero downloaded bytes.
            using var request = new WebRequest(path, downloadHandler: new DownloadHandlerBuffer()) { MaxResponseBytes = 2047 };
            await request.SendAsync();
            Assert.Equal(WebRequestResult.DataProcessingError, request.Outcome);
            Assert.Equal(0, request.DownloadedBytes);
        }
        finally
        {
            File.Delete(path);
        }
    });

    [Theory]
    [InlineData("cut")]
    [InlineData("closed")]
    public void An_answer_that_breaks_off_is_a_connection_error_that_says_so(string fault) => TestLoop.Run(async _ =>
    {
        // The cut answer loses its connection after 4 of 10 body bytes; the closed one ends
        // without any answer.
        using var server = new FaultServer(_ => fault == "cut" ? Fault.Text("0123456789") + Fault.Cut(4) : Fault.Close());
        using var request = WebRequest.Get(server.BaseUrl);
        await request.SendAsync();
        Assert.Equal(WebRequestResult.ConnectionError, request.Outcome);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        // .NET's wrapping exceptions may only point to an inner exception. Callers get just this
        // string, so it has to carry the actual cause.
        Assert.DoesNotContain("see inner exception", request.Error, StringComparison.Ordinal);
        if (fault == "cut")
            Assert.Equal(4, request.DownloadedBytes);
    });

    [Fact]
    public void A_self_signed_server_is_refused_by_the_default_check_and_by_a_standard_handler() => TestLoop.Run(async loop =>
    {
        using var server = new FaultServer(certificate: TestCertificates.SharedSelfSigned) { Answer = _ => Fault.Text("secret") };

        // A lenient check succeeds, and its pooled connection must not serve the stricter requests after it.
        using (var lenient = WebRequest.Post(server.BaseUrl, "body", "text/plain"))
        {
            lenient.CertificateHandler = new AcceptAll();
            await lenient.SendAsync();
            Assert.True(WebRequestResult.Success == lenient.Outcome, lenient.Error);
        }

        using var standardHandler = WebRequest.Post(server.BaseUrl, "body", "text/plain");
        var check = new StandardCheck();
        standardHandler.CertificateHandler = check;
        await standardHandler.SendAsync();
        loop.AssertOnLoop();
        Assert.Equal(WebRequestResult.ConnectionError, standardHandler.Outcome);
        Assert.StartsWith("Unable to complete SSL connection", standardHandler.Error);
        Assert.Contains("UntrustedRoot", standardHandler.Error);
        Assert.Equal("127.0.0.1", check.Host);
        // A refusal is final: the check is asked once and the request is not tried again.
        Assert.Equal(1, check.Calls);

        using var byDefault = WebRequest.Post(server.BaseUrl, "body", "text/plain");
        await byDefault.SendAsync();
        Assert.Equal(WebRequestResult.ConnectionError, byDefault.Outcome);
        Assert.Equal("", byDefault.DownloadHandler!.text);
        Assert.StartsWith("Unable to complete SSL connection", byDefault.Error);
        Assert.Contains("UntrustedRoot", byDefault.Error);

        // The one recorded request is the lenient one. The two refused ones failed during the
        // handshake, before their POST bodies were sent; reusing the lenient connection would have
        // raised this count.
        Assert.Single(server.Requests);
    });

    [Fact]
    public void A_handler_trusting_the_issuing_root_accepts_the_server() => TestLoop.Run(async _ =>
    {
        using var root = TestCertificates.Root();
        // The validity runs from yesterday to ten days ahead, so dates cannot be what decides the
        // check.
        using var leaf = TestCertificates.Leaf(root, "localhost", DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10));
        using var server = new FaultServer(certificate: leaf) { Answer = _ => Fault.Text("fine") };
        using var request = WebRequest.Get(server.BaseUrl);
        request.CertificateHandler = new TrustRoot(root);
        await request.SendAsync();
        Assert.Equal(WebRequestResult.Success, request.Outcome);
        Assert.Equal("fine", request.DownloadHandler!.text);
    });

    /// <summary>
    /// Logs the hook calls in order, so that a test can check their sequence. With a null buffer
    /// the base class gets a 4096-byte array and the identity check in ReceiveData is skipped.
    /// </summary>
    sealed class RecordingHandler(byte[]? buffer) : DownloadHandlerScript(buffer ?? new byte[4096])
    {
        public readonly StringBuilder Received = new();
        public readonly List<string> Events = [];
        public bool AllInPreallocatedBuffer = true;
        public bool Disposed;
        readonly byte[] _buffer = buffer ?? [];

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            Events.Add("data");
            if (buffer is not null && !ReferenceEquals(data, _buffer))
                AllInPreallocatedBuffer = false;
            // The buffer is filled anew for each call, so the text is taken out at once. Each
            // piece is decoded alone, so test data must stay ASCII: a four-byte buffer could split
            // a longer character.
            Received.Append(Encoding.UTF8.GetString(data, 0, dataLength));
            return true;
        }

        public override void ReceiveContentLength(int contentLength) => Events.Add("length " + contentLength);

        public override void CompleteContent() => Events.Add("complete");

        protected override void Dispose(bool disposing) => Disposed = true;
    }

    sealed class RefusingHandler(bool throws) : DownloadHandlerScript
    {
        /// <summary>
        /// Returning false asks the request to stop the transfer, which is a different path from an
        /// exception.
        /// </summary>
        public override bool ReceiveData(byte[] data, int dataLength) => throws ? throw new InvalidOperationException("nope") : false;
    }

    sealed class AcceptAll : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) => true;
    }

    sealed class StandardCheck : CertificateHandler
    {
        public int Calls;
        public string? Host;

        public override bool ValidateCertificate(byte[] certificateData)
        {
            Calls++;
            // Copied to a field so the test can read the host after the request has ended.
            Host = RequestedHost;
            return CertificateCheck.IsTrusted(certificateData, RequestedHost, PresentedChain);
        }
    }

    /// <summary>
    /// Adds the test's root to the roots passed to CertificateCheck, so the host and chain are
    /// still examined, unlike with AcceptAll.
    /// </summary>
    sealed class TrustRoot(X509Certificate2 root) : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) =>
            CertificateCheck.IsTrusted(certificateData, RequestedHost, PresentedChain, [root]);
    }
}
