/*
 * Runs the HTTP request classes end to end against small servers on the loopback address: the
 * request builder, the frame-polled operations, the async JSON helpers and ping. A test starts a
 * server with a canned reply, sends through Pump together with the headless host, then checks both
 * what the caller got back and what the server recorded in Seen. Seen keeps requests in arrival
 * order, so tests that index it depend on sending one at a time. Failures are expected in
 * different shapes depending on the entry point: an error text, false, null with a log entry, or
 * an exception.
 */
using System.Text;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Networking;

namespace Kovir.Game.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host and the log start fresh
    /// every time.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Released in the reverse of creation order, so the log goes before the host it was opened
        // after.
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Response is read only after Pump.Run has returned, because it is taken as non-null here;
    /// reading it before the send completes would break that assumption.
    /// </summary>
    private (string text, Response response) Send(QVWebRequest request)
    {
        string text = Pump.Run(_host, request.SendAsync);
        return (text, request.Response!);
    }

    /// <summary>
    /// Success and error are separate questions. 201 and 204 count as neither: IsSuccess is false
    /// yet Error is null. For 404 and 500 the error is the status line, while the body still
    /// arrives as text.
    /// </summary>
    [Theory]
    [InlineData(200, "hello", true, null)]
    [InlineData(201, "made", false, null)]
    [InlineData(204, "", false, null)]
    [InlineData(404, "missing", false, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "broken", false, "HTTP/1.1 500 Internal Server Error")]
    public void Success_is_exactly_status_200_and_the_body_comes_back_for_every_status(int status, string body, bool success, string? error)
    {
        using var server = new LoopbackServer(new Reply(status, body) { Headers = { ["X-Answer"] = "42" } });
        // Url ends in a slash, so path parts are appended without one; adding another would change
        // the path the server sees.
        using var request = QVWebRequest.Get(new Uri(server.Url + "thing"));

        var (text, response) = Send(request);

        Assert.Equal(body, text);
        Assert.Equal(body, response.Text);
        Assert.Equal(success, response.IsSuccess);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(error, response.Error);
        // Sent as X-Answer and looked up in lower case, so the header lookup has to ignore case.
        Assert.Equal("42", response.Headers["x-answer"]);
    }

    [Fact]
    public void Post_body_precedence_is_payload_then_form_then_text()
    {
        using var server = new LoopbackServer(new Reply());
        var form = new WebForm();
        form.AddField("a", "1 2");
        // Holds a non-ASCII letter and both delimiters of the form encoding; without escaping, the
        // & and = would split this value into further fields.
        form.AddField("b", "ü&=");

        // Each request is sent and disposed before the next is built, which is why seen[0],
        // seen[1] and seen[2] are the form, the text and the raw payload.
        using (var both = QVWebRequest.Post(new Uri(server.Url)).SetPostData("{\"x\":1}", "application/json").SetFormData(form))
            Send(both);
        using (var text = QVWebRequest.Post(new Uri(server.Url)).SetPostData("{\"x\":1}", "application/json"))
            Send(text);
        using (var all = QVWebRequest.Post(new Uri(server.Url)).SetFormData(form).SetPayloadRaw(new byte[] { 1, 2, 3 }, "application/octet-stream"))
            Send(all);

        var seen = server.Seen.ToArray();
        Assert.Equal(3, seen.Length);
        // Only the start is compared, which leaves room for a parameter such as a charset after
        // the media type.
        Assert.StartsWith("application/x-www-form-urlencoded", seen[0].Header("Content-Type"));
        // Decoding the received body checks that the values survive the round trip without tying
        // the test to one way of escaping the space.
        Assert.Equal(new[] { ("a", "1 2"), ("b", "ü&=") }, WebForm.Decode(seen[0].Text).Fields.Select(f => (f.Key, f.Value)));
        Assert.StartsWith("application/json", seen[1].Header("Content-Type"));
        Assert.Equal("{\"x\":1}", seen[1].Text);
        Assert.Equal("application/octet-stream", seen[2].Header("Content-Type"));
        Assert.Equal(new byte[] { 1, 2, 3 }, seen[2].Body);
    }

    [Fact]
    public void Verbs_and_headers_reach_the_server_and_a_repeated_header_sends_only_its_last_value()
    {
        using var server = new LoopbackServer(new Reply(200, "ok"));
        // The order of this table must match the verbs expected from Seen below.
        foreach (var make in new Func<Uri, QVWebRequest>[] { QVWebRequest.Head, QVWebRequest.Get, QVWebRequest.Delete })
        {
            using var r = make(new Uri(server.Url + "v")).SetHeader("X-Key", "first").SetHeader("X-Key", "second");
            Send(r);
        }

        var seen = server.Seen.ToArray();
        Assert.Equal(new[] { "HEAD", "GET", "DELETE" }, seen.Select(s => s.Method));
        Assert.All(seen, s => Assert.Equal("second", s.Header("X-Key")));
    }

    [Fact]
    public void An_unknown_verb_faults_the_send_and_makes_no_request()
    {
        using var server = new LoopbackServer(new Reply());
        // The cast produces an enum value that stands for no verb the sender accepts.
        using var request = QVWebRequest.Create(new Uri(server.Url), (Method)9);

        // Called without Pump on purpose: the returned task must already be faulted, and the error
        // must travel in the task instead of being thrown by the call.
        var task = request.SendAsync();

        Assert.True(task.IsFaulted);
        Assert.IsType<ArgumentOutOfRangeException>(task.Exception!.InnerException);
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void A_refused_connection_and_a_time_out_show_in_the_response_without_throwing()
    {
        int closedPort = LoopbackServer.FreePort();
        using (var refused = QVWebRequest.Get(new Uri($"http://127.0.0.1:{closedPort}/")))
        {
            var (_, response) = Send(refused);
            Assert.False(response.IsSuccess);
            // Without an HTTP answer there is no status to report, so the code stays 0.
            Assert.Equal(0, response.StatusCode);
            Assert.Equal("Cannot connect to destination host", response.Error);
        }

        using var slow = new LoopbackServer(new Reply(200, "late", DelayMs: 3000));
        using var request = WebRequest.Get(slow.Url);
        // The server holds its reply for 3000 ms, well past this limit, so the operation ends by
        // timing out and not by receiving "late".
        request.Timeout = 1;
        var op = request.SendWebRequest();
        Assert.True(Pump.Until(_host, () => op.IsDone, 5));
        Assert.Equal("Request timeout", request.Error);
        // A time-out is reported as a connection error, so callers that need to tell it from a
        // refusal have to look at the error text.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void A_routine_waits_on_the_send_operation_once_per_frame()
    {
        // The delay keeps the operation pending over several frames; with an instant reply the
        // frame count below could stay too low.
        using var server = new LoopbackServer(new Reply(200, "body", DelayMs: 200));
        string? got = null;
        int frames = 0;
        IEnumerator<object?> Fetch()
        {
            var op = Network.GET(server.Url);
            // Each pass yields once and so gives one frame back to the host. A blocking send would
            // leave the counter at 0.
            while (!op.IsDone) { frames++; yield return null; }
            got = op.Request.DownloadedText;
        }
        var routine = _host.Runtime.Routines.StartGlobal(Fetch());

        Assert.True(Pump.Until(_host, () => routine.IsDone));
        Assert.Equal("body", got);
        Assert.True(frames > 1);
    }

    [Fact]
    public void Ping_is_true_only_for_200_and_false_for_other_statuses_refusals_and_time_outs()
    {
        using var ok = new LoopbackServer(new Reply(200));
        using var notFound = new LoopbackServer(new Reply(404));
        using var slow = new LoopbackServer(new Reply(200, DelayMs: 3000));
        int closedPort = LoopbackServer.FreePort();

        Assert.True(Pump.Run(_host, () => Network.Ping(ok.Url)));
        Assert.False(Pump.Run(_host, () => Network.Ping(notFound.Url)));
        Assert.False(Pump.Run(_host, () => Network.Ping($"http://127.0.0.1:{closedPort}/")));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The reply would take 3000 ms, so a false within 2500 ms shows that the limit of 300
        // ended the wait and not the server's answer.
        Assert.False(Pump.Run(_host, () => Network.Ping(slow.Url, 300)));
        Assert.True(watch.ElapsedMilliseconds < 2500);
        // Single also proves that one ping makes exactly one request, and HEAD that it asks for no
        // body.
        Assert.Equal("HEAD", ok.Seen.Single().Method);
    }

    /// <summary>
    /// The property names match the JSON keys exactly. A key absent from the reply leaves its
    /// default, so {"n":3} gives n = 3 and s = null.
    /// </summary>
    private sealed class Answer
    {
        public int n { get; set; }
        public string? s { get; set; }
    }

    [Fact]
    public void GetAsync_sends_a_bearer_token_only_when_one_is_given_and_reads_the_json()
    {
        using var server = new LoopbackServer(new Reply(200, "{\"n\":7,\"s\":\"x\"}", "application/json"));

        var plain = Pump.Run(_host, () => Network.GETAsync<Answer>(server.Url));
        var withToken = Pump.Run(_host, () => Network.GETAsync<Answer>(server.Url, "t0k"));

        Assert.Equal(7, plain!.n);
        Assert.Equal("x", withToken!.s);
        var seen = server.Seen.ToArray();
        // Without a token the header is missing altogether, not sent with an empty value.
        Assert.Null(seen[0].Header("Authorization"));
        Assert.Equal("Bearer t0k", seen[1].Header("Authorization"));
        Assert.Contains("application/json", seen[0].Header("Accept"));
    }

    [Fact]
    public void Json_post_helpers_log_failures_and_never_throw()
    {
        int closedPort = LoopbackServer.FreePort();
        var unreachable = new Uri($"http://127.0.0.1:{closedPort}/api");

        var value = Pump.Run(_host, () => HttpExtensions.SendPostRequest<Answer>(unreachable, new { a = 1 }));

        Assert.Null(value);
        // A refused connection gives null to the caller and exactly one error in the log, which is
        // the only trace of the failure.
        Assert.Single(_log.Entries, e => e.Type == LogType.Error);

        // Clears the entry from the refused call, so that the next Single counts only what the 500
        // reply logs.
        _log.Memory.Clear();
        using var failing = new LoopbackServer(new Reply(500, "no"));
        // This overload yields no value, so the lambda returns a dummy 0 to give Pump.Run a
        // result.
        Pump.Run(_host, async () => { await HttpExtensions.SendPostRequest(new Uri(failing.Url + "api"), new { a = 1 }); return 0; });
        Assert.Equal("{\"a\":1}", failing.Seen.Single().Text);
        var error = Assert.Single(_log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("500", error.Text);

        using var good = new LoopbackServer(new Reply(200, "{\"n\":3}"));
        Assert.Equal(3, Pump.Run(_host, () => HttpExtensions.SendPostRequest<Answer>(new Uri(good.Url), new { }))!.n);
    }

    [Fact]
    public void A_self_signed_certificate_is_refused_by_every_request_form()
    {
        using var tls = new SelfSignedTlsServer();

        var op = Network.GET(tls.Url);
        Assert.True(Pump.Until(_host, () => op.IsDone));
        Assert.Equal("Unable to complete SSL connection", op.Request.Error);

        using (var builder = QVWebRequest.Get(new Uri(tls.Url)))
        {
            var (_, response) = Send(builder);
            Assert.False(response.IsSuccess);
            Assert.NotNull(response.Error);
        }

        // The typed helper is the one form here that throws; ThrowsAny also accepts types derived
        // from HttpRequestException.
        Assert.ThrowsAny<HttpRequestException>(() => Pump.Run(_host, () => Network.GETAsync<Answer>(tls.Url)));
        Assert.False(Pump.Run(_host, () => Network.Ping(tls.Url)));
        // Four forms were tried above, so at least four connections must have reached the server;
        // otherwise zero completed handshakes would prove nothing.
        Assert.True(tls.Connections >= 4);
        Assert.Equal(0, tls.CompletedHandshakes);
    }

    [Fact]
    public void A_download_to_file_appears_only_complete_and_only_on_success()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kovir-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var big = Encoding.ASCII.GetBytes(new string('k', 300_000));
            // Only /big has content; any other path answers 404 with a short body that must not
            // end up on disk.
            using var server = new LoopbackServer(r => r.Path == "/big" ? new Reply(Bytes: big) : new Reply(404, "gone"));
            string target = Path.Combine(dir, "f.bin");

            using (var ok = WebRequest.DownloadFile(server.Url + "big", target))
            {
                var op = ok.SendWebRequest();
                Assert.True(Pump.Until(_host, () => op.IsDone));
                Assert.Null(ok.Error);
            }
            Assert.Equal(big, File.ReadAllBytes(target));

            string missing = Path.Combine(dir, "g.bin");
            using (var bad = WebRequest.DownloadFile(server.Url + "nothing", missing))
            {
                var op = bad.SendWebRequest();
                Assert.True(Pump.Until(_host, () => op.IsDone));
                Assert.Equal("HTTP/1.1 404 Not Found", bad.Error);
            }
            Assert.False(File.Exists(missing));
            // Listing the whole folder also catches a partial or temporary file left under another
            // name by either download.
            Assert.Equal(new[] { "f.bin" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            // The server is scoped to the try block and is therefore already disposed when the
            // folder is removed.
            Directory.Delete(dir, true);
        }
    }
}
