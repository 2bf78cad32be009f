/*
 * Provides the local servers the networking tests talk to, and the pump that keeps a host's frames
 * running while real network work goes on. LoopbackServer accepts requests on a background loop,
 * records each in Seen, and answers it on a task of its own with a scripted Reply.
 * SelfSignedTlsServer offers a certificate that clients have no reason to trust, and counts how
 * far they get. Pump lets the test thread alternate between stepping frames and checking a
 * condition, within a limit of real time.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kovir.Game.Tests.Networking;

/// <summary>What the loopback server saw of one request.</summary>
public sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// Returns null for a missing header. The server fills Headers with a comparer that ignores
    /// case, so "content-type" finds "Content-Type".
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>An answer of the loopback server.</summary>
public sealed record Reply(int Status = 200, string Body = "", string ContentType = "text/plain; charset=utf-8", int DelayMs = 0, byte[]? Bytes = null)
{
    public Dictionary<string, string> Headers { get; init; } = new();
    /// <summary>Writes the body itself (sent chunked); it must end on its own, or when the token is cancelled.</summary>
    public Func<Stream, CancellationToken, Task>? Write { get; init; }
}

/// <summary>An HTTP server on 127.0.0.1 only, on a free port, answering with a scripted reply.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<SeenRequest, Reply> _reply;

    public LoopbackServer(Func<SeenRequest, Reply> reply)
    {
        _reply = reply;
        for (int attempt = 0; ; attempt++)
        {
            // Another process can take the port between FreePort and Start, so a failed start
            // tries again with a new one. Attempts 0 to 4 are swallowed, and a sixth failure
            // reaches the caller.
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // Listening has already begun here, so a client may connect as soon as the constructor
        // returns.
        _ = Task.Run(Loop);
    }

    public LoopbackServer(Reply reply) : this(_ => reply) { }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    /// <summary>
    /// Filled from pool threads while the test thread reads it, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is released again before returning, so it is
        // not reserved for the caller.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this call throw, which is how Dispose ends a waiting
            // loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a delayed or endless reply does not hold up other requests.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string key in ctx.Request.Headers.AllKeys!) headers[key] = ctx.Request.Headers[key]!;
            var seen = new SeenRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body.ToArray());
            // Recorded before the reply is chosen and delayed, so a test sees the request even
            // when the client gives up waiting.
            Seen.Enqueue(seen);
            var reply = _reply(seen);
            // Dispose cancels this delay, so a reply of 30 s does not outlive the test; the
            // cancellation ends in the catch below, which aborts the response.
            if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, _stop.Token);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            foreach (var (k, v) in reply.Headers) ctx.Response.Headers[k] = v;
            if (reply.Write != null)
            {
                ctx.Response.SendChunked = true;
                await reply.Write(ctx.Response.OutputStream, _stop.Token);
                ctx.Response.Close();
                return;
            }
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
            // An answer to HEAD must carry no body.
            if (ctx.Request.HttpMethod != "HEAD" && bytes.Length > 0) await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // Reached when the client hung up or the server is stopping. Aborting may throw as
            // well if the response is already gone, and nobody is left to tell.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}

/// <summary>A TLS server on 127.0.0.1 with a self-signed certificate made for the test; counts connections.</summary>
public sealed class SelfSignedTlsServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate;
    /// <summary>
    /// Both counters are raised on background threads and read by the test, so they go through
    /// Interlocked and Volatile.
    /// </summary>
    private int _connections;
    private int _handshakes;

    public SelfSignedTlsServer()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The address is listed in the certificate and the dates below include now, so a client
        // that refuses it does so over the missing trust, not over a wrong name or an expired
        // date.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        _certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url => $"https://127.0.0.1:{Port}/";
    public int Connections => Volatile.Read(ref _connections);
    /// <summary>Handshakes the client completed; a refused certificate leaves it at 0.</summary>
    public int CompletedHandshakes => Volatile.Read(ref _handshakes);

    private async Task Loop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            // Counted on accept, before TLS starts, so a client that refuses the certificate still
            // counts as a connection.
            Interlocked.Increment(ref _connections);
            _ = Task.Run(async () =>
            {
                using (client)
                using (var ssl = new SslStream(client.GetStream()))
                {
                    try
                    {
                        // One limit of 5 s covers the handshake, the read and the answer, so a
                        // stalled client cannot keep the task alive.
                        using var cts = new CancellationTokenSource(5000);
                        await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, cts.Token);
                        // the client may still refuse after the server side finished; a read tells
                        var buffer = new byte[1024];
                        int n = await ssl.ReadAsync(buffer, cts.Token);
                        // Zero bytes mean that the client closed without sending a request, which
                        // does not count as a completed handshake.
                        if (n > 0)
                        {
                            Interlocked.Increment(ref _handshakes);
                            var ok = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
                            await ssl.WriteAsync(ok, cts.Token);
                        }
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _certificate.Dispose();
    }
}

/// <summary>Steps a host's frames while real background work (HTTP on loopback) goes on.</summary>
public static class Pump
{
    /// <summary>
    /// Returns true without stepping a frame if the condition already holds, and false once the
    /// real time is used up; callers assert the result where it matters.
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
            // Gives the background network work time to progress between frames.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs a task that resumes on the frame loop, stepping frames until it ends.</summary>
    public static T Run<T>(HeadlessHost host, Func<Task<T>> start, double seconds = 10)
    {
        var task = start();
        Assert.True(Until(host, () => task.IsCompleted, seconds), "the task did not end in time");
        // Rethrows the task's own exception, not one wrapped in an AggregateException.
        return task.GetAwaiter().GetResult();
    }
}
