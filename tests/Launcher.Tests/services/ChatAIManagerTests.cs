/*
 * Runs ChatAIManager's senders against a local FaultServer and checks both sides: the request that
 * reached the server, and the callbacks and console lines that came back. Serve points the global
 * module's chat address and key at the server, and answers collect in _answers. OnLoop with
 * RunUntil drives calls whose end is seen by a condition, while RunStep drives a sender directly.
 * The tests cover body escaping, streaming, the authorization step with its probe, settings before
 * configuration, failed statuses and refused certificates.
 */
using System.Text;
using System.Text.Json;
using Platform;
using TestSupport.Http;

namespace Launcher.Tests.services;

[Collection(LauncherState.Name)]
public sealed class ChatAIManagerTests : ServiceTest
{
    /// <summary>
    /// Two tests search the console for a piece of this value to prove that the key is not logged.
    /// Change their search text together with it, or they would pass without checking anything.
    /// </summary>
    const string Key = "Bearer K7Q2M9X-4RT8PLZ-W3N6B1C-Y5H0D2F";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty every
    /// time.
    /// </summary>
    readonly List<string> _answers = [];

    /// <summary>
    /// Replaces the global module, so requests go to this server under api/v1/. The caller owns the
    /// server and disposes it. With tls set it presents a self-signed certificate, which the
    /// senders are expected to refuse.
    /// </summary>
    FaultServer Serve(Func<ServerRequest, Fault> respond, bool tls = false)
    {
        var server = new FaultServer(respond, tls ? TestCertificates.SharedSelfSigned : null);
        GameMainUtils.GameMainModule = new GameMainModule { ChatURL = server.BaseUrl + "api/v1/", ChatAPIKey = Key };
        return server;
    }

    [Fact]
    public void A_question_is_an_escaped_json_body_posted_with_the_chat_headers_and_streamed_back_line_by_line()
    {
        // Five lines give four answers: "data: a" gives a, the blank line gives nothing, "data: b"
        // gives b, "xyz" without the prefix gives an empty text, and the last line gives c
        // although no line break ends it.
        using var server = Serve(_ => Fault.Text("data: a\r\n\r\ndata: b\nxyz\ndata: c"));
        var question = "he said \"hi\"\nthen \\ left\t\u0001 地块";
        OnLoop(() => ChatAIManager.Post("ask", question, _answers.Add));
        RunUntil(() => _answers.Count == 4);

        Assert.Equal(["a", "b", "", "c"], _answers);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/api/v1/ask", request.Target);
        Assert.Equal("{\"message\": \"he said \\\"hi\\\"\\nthen \\\\ left\\t\\u0001 地块\",\"mode\": \"chat\"}", request.BodyText);
        // The exact comparison above pins the escaping; parsing the body as well proves that it is
        // valid JSON and decodes to the question unchanged.
        using (var doc = JsonDocument.Parse(request.Body))
        {
            Assert.Equal(["message", "mode"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(question, doc.RootElement.GetProperty("message").GetString());
        }
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("application/json", request.Header("accept"));
        Assert.Equal(Key, request.Header("Authorization"));
        var names = request.SetHeaderNames.Select(n => n.ToLowerInvariant()).ToList();
        // IndexOf gives -1 for a missing name, which would satisfy this comparison, but the accept
        // header's value has already been required above.
        Assert.True(names.IndexOf("accept") < names.IndexOf("authorization"));

        var texts = Console.Lines.Select(l => l.Text).ToList();
        Assert.Contains("url:" + server.BaseUrl + "api/v1/ask,data:" + request.BodyText, texts);
        Assert.Equal(["获取响应数据流:a", "获取响应数据流:b", "获取响应数据流:", "获取响应数据流:c"], texts.Where(t => t.StartsWith("获取", StringComparison.Ordinal)));
        Assert.DoesNotContain(texts, t => t.Contains("K7Q2M9X", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_chat_mode_posts_plain_and_hands_over_the_whole_answer()
    {
        using var server = Serve(_ => Fault.Text("data: whole\ndata: answer"));
        // In a mode other than the default the answer is not split: one callback gets the whole
        // text, with its "data: " prefixes and line break kept.
        OnLoop(() => ChatAIManager.Post("ask", "q", _answers.Add, 0, "query"));
        RunUntil(() => _answers.Count == 1);
        Assert.Equal("data: whole\ndata: answer", _answers[0]);
        Assert.Equal("{\"message\": \"q\",\"mode\": \"query\"}", Assert.Single(server.Requests).BodyText);
        Assert.Contains("发送成功:data: whole\ndata: answer", Infos);
    }

    [Fact]
    public void Init_against_an_empty_authorization_answer_stays_unauthorised_and_still_sends_the_probe()
    {
        // Only the authorization path gets the empty answer. Other targets get JSON, so the
        // probe's success can be told apart in the log.
        using var server = Serve(r => Fault.Text(r.Target.EndsWith("/auth", StringComparison.Ordinal) ? "" : "{\"ok\":1}"));
        ChatAIManager.Workspace = "workspace/chat/chat";
        OnLoop(ChatAIManager.Init);
        // The probe is the second request, so once its answer is logged both requests are recorded
        // and can be read by index.
        RunUntil(() => Infos.Any(i => i == "发送成功:{\"ok\":1}"));
        var requests = server.Requests;

        Assert.False(ChatAIManager.IsInitSuc);
        Assert.Equal("GET", requests[0].Method);
        Assert.Equal("/api/v1/auth", requests[0].Target);
        Assert.Equal(["accept", "authorization"], requests[0].SetHeaderNames.Select(n => n.ToLowerInvariant()));
        Assert.Equal(Key, requests[0].Header("Authorization"));
        Assert.Equal("/api/v1/workspace/chat/chat", requests[1].Target);
        Assert.Equal("{\"name\": \"什么是地块？\"}", requests[1].BodyText);
        Assert.Contains("False", Console.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData("{\"authenticated\": true}", true)]
    [InlineData("{\"authenticated\": false}", false)]
    [InlineData("{}", false)]
    public void Init_reads_the_authorization_answer(string answer, bool authenticated)
    {
        using var server = Serve(r => Fault.Text(r.Target.EndsWith("/auth", StringComparison.Ordinal) ? answer : "probe"));
        OnLoop(ChatAIManager.Init);
        // The probe goes out only after the authorization answer has been handled, so its log line
        // means that IsInitSuc is settled. An answer without the member, as in the {} row, counts
        // as not authenticated.
        RunUntil(() => Infos.Contains("发送成功:probe"));
        Assert.Equal(authenticated, ChatAIManager.IsInitSuc);
        Assert.Contains(authenticated ? "True" : "False", Console.Lines.Select(l => l.Text));
    }

    [Fact]
    public void An_authorization_answer_that_is_not_json_ends_its_handling_without_the_probe()
    {
        using var server = Serve(_ => Fault.Text("<html>"));
        OnLoop(ChatAIManager.Init);
        RunUntil(() => Console.Lines.Any(l => l.Level == ConsoleLevel.Error));
        // Ten more frames give a wrongly sent probe time to reach the server before the single
        // request is asserted.
        RunFrames(10);
        Assert.False(ChatAIManager.IsInitSuc);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void The_form_sender_posts_message_and_mode_as_a_form_labelled_json()
    {
        using var server = Serve(_ => Fault.Text("formed"));
        RunStep(() => ChatAIManager.PostAsync2("form", "a&b \"c\"", _answers.Add));
        Assert.Equal(["formed"], _answers);
        var request = Assert.Single(server.Requests);
        // Form encoding keeps the message in one field: & becomes %26, the space + and each quote
        // %22. Left raw, the & would split the message in two. The content type still says JSON,
        // and the mode is query.
        Assert.Equal("message=a%26b+%22c%22&mode=query", request.BodyText);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal(Key, request.Header("Authorization"));
        Assert.DoesNotContain(Console.Lines, l => l.Text.StartsWith("url:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_streamed_handler_logs_each_chunk_and_keeps_nothing()
    {
        // One path answers in two chunks without a stated length, the other with a sized body of 5
        // bytes, so both ways of receiving pass through the handler.
        using var server = Serve(r => r.Target.EndsWith("/chunks", StringComparison.Ordinal)
            ? Fault.Chunked([Encoding.UTF8.GetBytes("one "), Encoding.UTF8.GetBytes("two")])
            : Fault.Text("sized"));
        RunStep(() => ChatAIManager.PostAsync3("chunks", "{}", _answers.Add));
        RunStep(() => ChatAIManager.PostAsync3("sized", "{}", _answers.Add));

        // The callback still runs once per request, but with empty text, because the received data
        // goes to the log and is not kept.
        Assert.Equal(["", ""], _answers);
        var texts = Console.Lines.Select(l => l.Text).ToList();
        // The transport may merge or split chunks, so only their joined text is fixed. Taking the
        // lines up to the first "Data transfer complete." leaves out the second request's chunk.
        Assert.Equal("one two", string.Concat(texts.Take(texts.IndexOf("Data transfer complete.")).Where(t => t.StartsWith("Received chunk: ", StringComparison.Ordinal)).Select(t => t["Received chunk: ".Length..])));
        Assert.Contains("Total content length: 5", texts);
        Assert.Contains("Received chunk: sized", texts);
        Assert.Equal(2, texts.Count(t => t == "Data transfer complete."));
        Assert.Equal(["发送成功:", "发送成功:"], Infos);
    }

    [Fact]
    public void Settings_stand_in_until_the_configuration_is_read_and_an_empty_url_then_means_the_api_alone()
    {
        // Built directly instead of through Serve, which would install a module and so hide the
        // case where no configuration has been read.
        using var server = new FaultServer { Answer = _ => Fault.Text("pong") };
        PackagedSettings.Override("chat.baseUrl", server.BaseUrl + "base/");
        PackagedSettings.Override("chat.apiKey", "Bearer FROM-SETTINGS");
        GameMainUtils.GameMainModule = null;
        RunStep(() => ChatAIManager.GetAsync("ping", _answers.Add));

        // Once a module exists its values win even when empty. The full address passed as the api
        // is then used as it is, and the packaged settings are no longer consulted.
        GameMainUtils.GameMainModule = new GameMainModule { ChatURL = "", ChatAPIKey = "" };
        RunStep(() => ChatAIManager.GetAsync(server.BaseUrl + "direct", _answers.Add));

        var requests = server.Requests;
        Assert.Equal("/base/ping", requests[0].Target);
        Assert.Equal("Bearer FROM-SETTINGS", requests[0].Header("Authorization"));
        Assert.Equal("/direct", requests[1].Target);
        Assert.Equal("", requests[1].Header("Authorization"));
        Assert.Equal(["pong", "pong"], _answers);
    }

    [Fact]
    public void Failures_are_logged_and_no_callback_runs()
    {
        using var server = Serve(_ => Fault.Text("nope", 503));
        RunStep(() => ChatAIManager.GetAsync("g", _answers.Add));
        RunStep(() => ChatAIManager.PostAsync("p", "{}", _answers.Add));
        RunStep(() => ChatAIManager.PostStreamAsync("s", "{}", _answers.Add));
        RunStep(() => ChatAIManager.PostAsync2("f", "x", _answers.Add));
        Assert.Empty(_answers);
        // The senders report the same failure differently: two write an info line, one an error
        // line with the "Error: " prefix and one a plain message.
        Assert.Equal(["HTTP/1.1 503 Service Unavailable", "HTTP/1.1 503 Service Unavailable"], Infos);
        Assert.Contains(new ConsoleLine(ConsoleLevel.Error, "Error: HTTP/1.1 503 Service Unavailable"), Console.Lines);
        Assert.Contains(new ConsoleLine(ConsoleLevel.Message, "HTTP/1.1 503 Service Unavailable"), Console.Lines);
    }

    [Fact]
    public void A_self_signed_server_is_refused_by_every_sender()
    {
        using var server = Serve(_ => Fault.Text("leak"), tls: true);
        RunStep(() => ChatAIManager.GetAsync("g", _answers.Add));
        RunStep(() => ChatAIManager.PostAsync("p", "{}", _answers.Add));
        RunStep(() => ChatAIManager.PostStreamAsync("s", "{}", _answers.Add));
        RunStep(() => ChatAIManager.PostAsync2("f", "x", _answers.Add));
        RunStep(() => ChatAIManager.PostAsync3("c", "{}", _answers.Add));

        Assert.Empty(_answers);
        // An empty request list shows that the connection ended before an HTTP request was read,
        // so neither the authorization header nor the body was delivered.
        Assert.Empty(server.Requests);
        var refusals = Console.Lines.Count(l => l.Text.Contains("Unable to complete SSL connection", StringComparison.Ordinal));
        // One refusal for each of the five senders called above, so a sender that skipped the
        // certificate check or failed silently would break the count.
        Assert.Equal(5, refusals);
        Assert.DoesNotContain(Console.Lines, l => l.Text.Contains("K7Q2M9X", StringComparison.Ordinal));
    }
}
