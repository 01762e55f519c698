/*
 * Checks that awaiting a request inside MainLoop.Run resumes within a frame, on the thread that
 * drives the loop, for a 200 and a 500 answer alike.
 */
using Platform.Net;
using TestSupport.Http;

namespace Platform.Tests.Net;

[Collection(PlatformState.Name)]
public sealed class WebRequestMainLoopTests : LoopFixture
{
    [Fact]
    public void An_awaited_request_resumes_in_a_frame_of_the_main_loop_on_success_and_on_failure()
    {
        using var server = new FaultServer { Answer = r => r.Target == "/ok" ? Fault.Text("yes") : Fault.Text("no", 500) };
        var seen = new List<(WebRequestResult Result, bool InFrame, int Thread)>();
        bool done = false;
        MainLoop.Run(async () =>
        {
            foreach (var path in new[] { "ok", "fail" })
            {
                using var request = WebRequest.Get(server.BaseUrl + path);
                await request.SendAsync();
                // Recorded straight after the await, so the flag and thread id describe the
                // continuation itself.
                seen.Add((request.Outcome, Loop.InFrame, Environment.CurrentManagedThreadId));
            }
            done = true;
        });

        Loop.RunUntil(() => done, "both requests", TimeSpan.FromSeconds(10));
        // Stays false if the async body threw on the way, which would leave the list short.
        Assert.True(done);
        Assert.Equal([WebRequestResult.Success, WebRequestResult.ProtocolError], seen.Select(s => s.Result));
        Assert.All(seen, s => Assert.True(s.InFrame));
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
    }
}
