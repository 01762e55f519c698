using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Launcher.Tests.Boot;

/// <summary>What the server answers to one request instead of the file.</summary>
public sealed record Answer(int Status, byte[] Body)
{
    public static Answer Fail { get; } = new(500, []);

    public static Answer Text(string text) => new(200, Encoding.UTF8.GetBytes(text));
}

/// <summary>One request as the server saw it.</summary>
public sealed record Seen(string Method, string Path, string Body);

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 over a deployment's host folder, one request per connection.
/// <see cref="Answers"/> may replace the answer to any request (by path and how many times that
/// path was asked before); everything else is served from the folder, 404 when missing.
/// POST requests are recorded and answered 200.
/// </summary>
public sealed class BootServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly List<Seen> _seen = [];
    readonly Lock _lock = new();

    public BootServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The folder served at the root.</summary>
    public string Root { get; set; } = "";

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>(path, times asked before) to a replacement answer, or null for the file.</summary>
    public Func<string, int, Answer?> Answers { get; set; } = (_, _) => null;

    public IReadOnlyList<Seen> Seen
    {
        get { lock (_lock) return _seen.ToArray(); }
    }

    public int CountOf(string path)
    {
        lock (_lock) return _seen.Count(s => s.Path == path);
    }

    /// <summary>Waits (a few seconds at most) for a request that <paramref name="match"/> accepts.</summary>
    public void WaitFor(Func<Seen, bool> match, string what)
    {
        var until = Environment.TickCount64 + 10_000;
        while (!Seen.Any(match))
        {
            if (Environment.TickCount64 > until)
                Assert.Fail("the server never saw " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>Forgets the requests seen and the answers set.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _seen.Clear();
            _counts.Clear();
        }
        Answers = (_, _) => null;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0)
                    return;
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var parts = lines[0].Split(' ');
            var method = parts[0];
            var path = Uri.UnescapeDataString(parts[1].Split('?')[0]).TrimStart('/');
            int length = 0;
            foreach (var line in lines)
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            var body = new byte[length];
            for (int read = 0; read < length;)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                if (n == 0)
                    return;
                read += n;
            }
            int before;
            lock (_lock)
            {
                before = _counts.GetValueOrDefault(path);
                _counts[path] = before + 1;
                _seen.Add(new Seen(method, path, Encoding.UTF8.GetString(body)));
            }

            var answer = Answers(path, before);
            if (answer is null && method == "POST")
                answer = new Answer(200, "{}"u8.ToArray());
            if (answer is null)
            {
                var file = Path.GetFullPath(Path.Combine(Root, path));
                answer = file.StartsWith(Path.GetFullPath(Root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file)
                    ? new Answer(200, await File.ReadAllBytesAsync(file, _stop.Token))
                    : new Answer(404, []);
            }
            var reason = answer.Status switch { 200 => "OK", 404 => "Not Found", _ => "Error" };
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {answer.Status} {reason}\r\nContent-Length: {answer.Body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), _stop.Token);
            await stream.WriteAsync(answer.Body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception)
        {
            // A broken connection ends that request only.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
