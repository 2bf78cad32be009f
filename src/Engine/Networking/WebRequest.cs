/*
 * Sends one HTTP request, or reads one local file, on a background task while the caller polls for
 * the end. The caller sets up a WebRequest and calls SendWebRequest once; that checks the address,
 * starts RunAsync and returns a WebRequestOperation. RunAsync gets the answer through
 * HttpRedirects, and ReadBodyAsync copies its body to memory, an image or a file under a byte
 * bound. The outcomes, failures included, go through Finish, which stores the result, sets the
 * done flag last and then tells the operation. The operation wakes its waiters and passes its
 * listeners to the runtime that was current at the send.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;

namespace Kovir.Engine;

/// <summary>
/// ConnectionError also covers a bad address, a refused redirect, a time-out and an abort.
/// DataProcessingError covers a body over its bound, an unreadable image and any failure not named
/// elsewhere, such as a full disk.
/// </summary>
public enum WebRequestResult { InProgress = 0, Success = 1, ConnectionError = 2, ProtocolError = 3, DataProcessingError = 4 }

/// <summary>Where the body of an answer goes.</summary>
public enum WebDownloadKind { Buffer = 0, Texture = 1, File = 2 }

/// <summary>
/// An HTTP request sent in the background and polled by the main thread once per frame.
/// Certificates are always checked by the standard validation; an attached <see cref="CertificateHandler"/>
/// can only refuse more. HTTP statuses of 400 and above are protocol errors. A download to a file is
/// written to a temporary file beside the target and moved into place only when the request succeeded.
/// Redirects are followed only within the origin of the address (see <see cref="HttpRedirects"/>); a body over
/// its bound ends the request. Whatever goes wrong, the request ends, within its time-out when it has one.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodHead = "HEAD";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";
    public const string MethodDelete = "DELETE";

    /// <summary>Largest body kept in memory (buffer and image downloads) unless the request sets its own bound.</summary>
    public const long MaxBufferedBytes = 256L * 1024 * 1024;
    /// <summary>Largest body written to a file unless the request sets its own bound.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024 * 1024;

    /// <summary>
    /// Shared by the requests without a CertificateHandler, so they reuse pooled connections. A
    /// request that has a handler gets its own client, because the certificate check is fixed when
    /// the client is built.
    /// </summary>
    private static readonly HttpClient SharedClient = CreateClient(null);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    /// <summary>
    /// Guards the ending: of several calls to Finish, the first one wins.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// RunAsync fills a new dictionary and then swaps it in here, so a reader sees either the empty
    /// one or the complete one, never one being filled.
    /// </summary>
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Stays null until a request with a usable address is sent, which is how Abort knows there is
    /// nothing to cancel.
    /// </summary>
    private CancellationTokenSource? _cts;
    private WebRequestOperation? _operation;
    /// <summary>
    /// Written last in Finish. A thread that reads true here therefore also sees the result, the
    /// error and the bytes written before it.
    /// </summary>
    private volatile bool _done;
    /// <summary>
    /// Tells an abort from a time-out, since both reach RunAsync as the same cancellation.
    /// </summary>
    private volatile bool _aborted;
    private string? _text;
    private long _received;
    /// <summary>
    /// -1 while the length of the body is unknown.
    /// </summary>
    private long _expected = -1;

    public WebRequest(string? url, string method = MethodGet)
    {
        Url = url ?? "";
        // Upper case matters because Method is later compared with the constants by exact text:
        // "get" becomes "GET", and a blank method becomes GET as well.
        Method = string.IsNullOrWhiteSpace(method) ? MethodGet : method.ToUpperInvariant();
    }

    public string Url { get; set; }
    public string Method { get; set; }
    /// <summary>Seconds until the request gives up; 0 waits without limit.</summary>
    public int Timeout { get; set; }
    /// <summary>Same-origin redirects followed at most; a redirect past them ends the request as a failure.</summary>
    public int MaxRedirects { get; set; } = HttpRedirects.DefaultLimit;
    /// <summary>Largest body accepted, counted after decompression; 0 takes the bound of the download kind.</summary>
    public long MaxBodyBytes { get; set; }
    /// <summary>
    /// The array is wrapped, not copied, and is read again for each redirect that keeps the body,
    /// so leave its content alone until the request has ended.
    /// </summary>
    public byte[]? UploadData { get; set; }
    public string? UploadContentType { get; set; }
    public CertificateHandler? CertificateHandler { get; set; }
    public WebDownloadKind DownloadKind { get; private set; } = WebDownloadKind.Buffer;
    /// <summary>The target of a download to a file.</summary>
    public string? DownloadPath { get; private set; }

    // ---------------------------------------------------------------- factories

    public static WebRequest Get(string? url) => new(url, MethodGet);
    public static WebRequest Head(string? url) => new(url, MethodHead);
    public static WebRequest Delete(string? url) => new(url, MethodDelete);

    /// <summary>A POST of a URL-encoded form.</summary>
    public static WebRequest Post(string? url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, MethodPost) { UploadData = form.Encode(), UploadContentType = WebForm.ContentType };
    }

    /// <summary>A POST of text sent as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string? url, string? postData, string? contentType) =>
        new(url, MethodPost) { UploadData = Encoding.UTF8.GetBytes(postData ?? ""), UploadContentType = contentType };

    /// <summary>A GET whose answer is read as an image.</summary>
    public static WebRequest GetTexture(string? url)
    {
        var r = Get(url);
        r.DownloadAsTexture();
        return r;
    }

    /// <summary>A GET whose answer is written to the file at the full path.</summary>
    public static WebRequest DownloadFile(string? url, string fullPath)
    {
        var r = Get(url);
        r.DownloadToFile(fullPath);
        return r;
    }

    public void DownloadToBuffer() => SetDownload(WebDownloadKind.Buffer, null);
    public void DownloadAsTexture() => SetDownload(WebDownloadKind.Texture, null);
    public void DownloadToFile(string fullPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        SetDownload(WebDownloadKind.File, fullPath);
    }

    private void SetDownload(WebDownloadKind kind, string? path)
    {
        // The background task reads the kind and the path while it runs, so they are fixed once
        // the request is sent.
        if (IsSent) throw new InvalidOperationException("The request has already been sent.");
        DownloadKind = kind;
        DownloadPath = path;
    }

    // ---------------------------------------------------------------- headers

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        // BuildMessage adds headers without validation, so this is where line breaks are stopped;
        // a value such as "a\r\nX: 1" would otherwise read as two headers. A colon is refused in
        // the name but allowed in the value.
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("A header name or value holds a line break or a colon.");
        // Names match without regard to case, and a replaced header keeps its place in the list.
        int at = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        var entry = new KeyValuePair<string, string>(name, value);
        if (at >= 0) _headers[at] = entry; else _headers.Add(entry);
    }

    /// <summary>
    /// With no match, FirstOrDefault gives an empty pair whose Value is null, so a missing header
    /// comes back as null.
    /// </summary>
    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    // ---------------------------------------------------------------- results

    public bool IsSent { get; private set; }
    public bool IsDone => _done;
    public WebRequestResult Result { get; private set; }
    /// <summary>The error text; null when the request succeeded.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }
    public byte[]? DownloadedBytes { get; private set; }
    public Texture2D? Texture { get; private set; }
    public float DownloadProgress
    {
        get
        {
            // Reads 1 after any ending, a failure included, so look at Result to learn whether the
            // download worked.
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            // 50 bytes of an expected 200 give 0.25. An unknown or zero length gives 0 until the
            // request is done.
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body as text, in the answer's character set (UTF-8 when none is named).</summary>
    public string DownloadedText
    {
        get
        {
            // The decoded text is kept, so repeated reads don't decode the bytes again; Dispose
            // drops it.
            if (_text != null) return _text;
            var bytes = DownloadedBytes;
            if (bytes == null || bytes.Length == 0) return _text = "";
            var encoding = Encoding.UTF8;
            if (_responseHeaders.TryGetValue("Content-Type", out var ct) && MediaTypeHeaderValue.TryParse(ct, out var mt) && mt.CharSet != null)
            {
                // The character set may arrive in quotes, which GetEncoding doesn't accept. A name
                // it doesn't know raises ArgumentException, and the text is then read as UTF-8.
                try { encoding = Encoding.GetEncoding(mt.CharSet.Trim('"')); }
                catch (ArgumentException) { }
            }
            var preamble = encoding.GetPreamble();
            // GetString would keep a byte order mark as a character at the start of the text. For
            // UTF-8 the mark is 3 bytes, so a body of 8 bytes that starts with it is decoded from
            // its last 5.
            int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
            return _text = encoding.GetString(bytes, skip, bytes.Length - skip);
        }
    }

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    // ---------------------------------------------------------------- sending

    /// <summary>Starts the request; the operation reports done once the answer has been read.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (IsSent) throw new InvalidOperationException("A web request can be sent only once.");
        IsSent = true;
        Result = WebRequestResult.InProgress;
        // Remembers the runtime of the sending code, because the request ends on another thread.
        // Without a current runtime, listeners run on the thread that ends the request.
        var op = new WebRequestOperation(this, Runtime.HasCurrent ? Runtime.Current : null);
        // Must be set before any path that can reach Finish, which completes the operation through
        // this field.
        _operation = op;

        if (!TryGetUri(out var uri, out var problem))
        {
            // A bad address ends the request before this method returns. The caller gets an
            // operation that is already done, and a listener added to it runs at once.
            Finish(WebRequestResult.ConnectionError, problem, null);
            return op;
        }
        _cts = new CancellationTokenSource();
        // a timer cannot run longer than about 49 days; a larger time-out is as good as none
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Math.Min(Timeout, 40 * 24 * 3600)));
        var token = _cts.Token;
        // A copy, so headers set after the send neither reach this request nor disturb the
        // background loop over them.
        var headers = _headers.ToArray();
        // The token isn't given to Task.Run on purpose: a task cancelled before it started would
        // skip RunAsync, and with it the call to Finish that waiters depend on. The task can be
        // dropped because RunAsync turns exceptions into a result.
        _ = Task.Run(() => RunAsync(uri!, headers, token));
        return op;
    }

    /// <summary>Stops a request in flight; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_done || _cts == null) return;
        // Set before the cancel, since the background task may look at the flag as soon as the
        // token fires.
        _aborted = true;
        // Finish can dispose the source between the check above and this call; the request has
        // then ended and there is nothing left to stop.
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // A request in flight still ends through Finish as aborted, so its listeners and waiters
        // are told.
        Abort();
        DownloadedBytes = null;
        Texture = null;
        _text = null;
    }

    private bool TryGetUri(out Uri? uri, out string problem)
    {
        problem = "";
        // On failure uri is null and problem becomes the error text of the request. An empty
        // address is reported as a host that can't be resolved, other unusable text as malformed.
        if (!Uri.TryCreate(Url, UriKind.Absolute, out uri))
        {
            problem = Url.Length == 0 ? "Cannot resolve destination host" : "Malformed URL";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeFile)
        {
            // A local file can be read or checked for existence, but not posted to, replaced or
            // deleted.
            if (Method is MethodGet or MethodHead) return true;
            problem = "Only GET and HEAD read local files";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = "Unsupported protocol";
            return false;
        }
        return true;
    }

    private async Task RunAsync(Uri uri, KeyValuePair<string, string>[] headers, CancellationToken token)
    {
        HttpClient? own = null;
        try
        {
            if (uri.IsFile)
            {
                await ReadLocalFileAsync(uri.LocalPath, token).ConfigureAwait(false);
                return;
            }
            var client = SharedClient;
            // The client made here belongs to this request and is disposed in the finally block,
            // after the response has been disposed at the end of the try.
            if (CertificateHandler != null) client = own = CreateClient(CertificateHandler);
            // Returns once the headers are in, so the body can be measured against the bound as it
            // is read. The message is built anew for each address, because a message can't be sent
            // twice. A negative MaxRedirects counts as 0, which refuses the first redirect.
            using var response = await HttpRedirects.SendAsync(client, uri, new HttpMethod(Method),
                (at, method, withBody) => BuildMessage(at, method, withBody, headers), Math.Max(0, MaxRedirects), token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            var collected = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // The client splits the headers of an answer between the response and its content, so
            // both sets are merged. Several values of one name are joined, for example "a, b".
            foreach (var h in response.Headers) collected[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) collected[h.Key] = string.Join(", ", h.Value);
            _responseHeaders = collected;
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _expected, length ?? -1);
            // Stops before any of the body is read when the announced length is too large. An
            // unknown length is null, which compares as false, and CopyAsync then catches the
            // excess while reading.
            if (length > BodyLimit) throw new AnswerTooLargeException(BodyLimit);

            bool httpError = ResponseCode >= 400;
            // Gives text such as "HTTP/1.1 404 Not Found". TrimEnd drops the blank left when the
            // answer has no reason phrase.
            string? httpErrorText = httpError ? $"HTTP/{response.Version.Major}.{response.Version.Minor} {ResponseCode} {response.ReasonPhrase}".TrimEnd() : null;
            if (Method == MethodHead)
            {
                Finish(httpError ? WebRequestResult.ProtocolError : WebRequestResult.Success, httpErrorText, null);
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // The body is read for a status of 400 and above too, so in a memory download the
            // caller can inspect the server's error page.
            await ReadBodyAsync(body, httpError, httpErrorText, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client's own time-out is off, so the token fires either through Abort or through
            // the timer set in SendWebRequest.
            Finish(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout", null);
        }
        catch (WebRedirectRefusedException ex)
        {
            // Keeps the status of the refused redirect, for example 302, so the caller can tell it
            // from a failed connection, where the code stays 0.
            ResponseCode = (long)(ex.StatusCode ?? 0);
            EngineLog.Warning($"{ex.Message}: {Describe(uri)}");
            Finish(WebRequestResult.ConnectionError, ex.Message, null);
        }
        catch (HttpRequestException ex)
        {
            Finish(WebRequestResult.ConnectionError, Describe(ex), null);
        }
        catch (AnswerTooLargeException ex)
        {
            EngineLog.Warning($"{ex.Message}: {Describe(uri)}");
            Finish(WebRequestResult.DataProcessingError, ex.Message, null);
        }
        catch (Exception ex)
        {
            // anything else still ends the request, so no waiter hangs
            Finish(WebRequestResult.DataProcessingError, ex.Message, null);
        }
        finally
        {
            own?.Dispose();
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri, HttpMethod method, bool withBody, KeyValuePair<string, string>[] headers)
    {
        var message = new HttpRequestMessage(method, uri);
        // withBody turns false once a redirect has changed a POST into a GET; the upload must not
        // go along then.
        if (UploadData != null && withBody)
        {
            var content = new ByteArrayContent(UploadData);
            if (!string.IsNullOrEmpty(UploadContentType))
            {
                // A content type that doesn't parse is sent as the caller wrote it rather than
                // dropped.
                if (MediaTypeHeaderValue.TryParse(UploadContentType, out var mt)) content.Headers.ContentType = mt;
                else content.Headers.TryAddWithoutValidation("Content-Type", UploadContentType);
            }
            message.Content = content;
        }
        foreach (var (name, value) in headers)
        {
            // The client keeps headers that describe the body on the content, not on the message.
            // Removing the old value first lets a Content-Type set by the caller replace the one
            // taken from UploadContentType instead of adding a second.
            if (message.Content != null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
                continue;
            }
            message.Headers.Remove(name);
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task ReadBodyAsync(Stream body, bool httpError, string? httpErrorText, CancellationToken token)
    {
        if (DownloadKind == WebDownloadKind.File)
        {
            string target = DownloadPath!;
            // Lying in the target's folder, the file can be renamed into place instead of copied
            // across volumes. The random part keeps two downloads to the same target apart.
            string temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
            try
            {
                // The inner block closes the file before the move below; while it is open with no
                // sharing, Windows would refuse to move it.
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    await CopyAsync(body, file, BodyLimit, token).ConfigureAwait(false);
                    await file.FlushAsync(token).ConfigureAwait(false);
                }
                // With an error status the body has been written but is not moved, so an existing
                // target keeps its content and the finally block deletes the temporary file.
                if (!httpError) File.Move(temp, target, overwrite: true);
            }
            finally
            {
                // After a successful move the temporary file no longer exists, so this acts after
                // a failure, a cancel or an error status.
                if (File.Exists(temp)) TryDelete(temp);
            }
            // No bytes are passed on: after a download to a file DownloadedBytes is null and the
            // data is found at DownloadPath.
            Finish(httpError ? WebRequestResult.ProtocolError : WebRequestResult.Success, httpErrorText, null);
            return;
        }

        long expected = Interlocked.Read(ref _expected);
        // A known length sizes the buffer once; with an unknown one it starts empty and grows.
        using var buffer = new MemoryStream(expected > 0 && expected <= BodyLimit ? (int)Math.Min(expected, int.MaxValue) : 0);
        await CopyAsync(body, buffer, BodyLimit, token).ConfigureAwait(false);
        var bytes = buffer.ToArray();
        // An error page is handed over as bytes and not tried as an image, so the caller sees the
        // HTTP error instead of a decoding error.
        if (httpError || DownloadKind != WebDownloadKind.Texture)
        {
            Finish(httpError ? WebRequestResult.ProtocolError : WebRequestResult.Success, httpErrorText, bytes);
            return;
        }
        var texture = new Texture2D(4, 4);
        if (!ImageConversion.TryLoadImage(texture, bytes, out var imageError))
        {
            // The bytes are kept although the image failed, so the caller can look at what the
            // server sent.
            Finish(WebRequestResult.DataProcessingError, "The downloaded data is not a supported image: " + imageError, bytes);
            return;
        }
        // Set before Finish, so whoever sees the request done also finds the texture.
        Texture = texture;
        Finish(WebRequestResult.Success, null, bytes);
    }

    private async Task ReadLocalFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, "Cannot connect to destination host", null);
            return;
        }
        // Gives a file that exists the status of a successful HTTP answer, so callers can treat
        // both kinds of address alike.
        ResponseCode = 200;
        if (Method == MethodHead)
        {
            Finish(WebRequestResult.Success, null, null);
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, stream.Length);
        if (stream.Length > BodyLimit) throw new AnswerTooLargeException(BodyLimit);
        await ReadBodyAsync(stream, false, null, token).ConfigureAwait(false);
    }

    private async Task CopyAsync(Stream from, Stream to, long limit, CancellationToken token)
    {
        var chunk = new byte[81920];
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            total += n;
            // Checked before the write, so the target never receives more than the limit. With a
            // limit of 100000, chunks of 81920 and 20000 make 101920: the first is written and the
            // second throws. A body of exactly the limit passes.
            if (total > limit) throw new AnswerTooLargeException(limit);
            await to.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
            Interlocked.Exchange(ref _received, total);
        }
    }

    /// <summary>
    /// A positive MaxBodyBytes wins over the defaults; zero or less means 4 GiB for a file and 256
    /// MiB for a buffer or an image.
    /// </summary>
    private long BodyLimit => MaxBodyBytes > 0 ? MaxBodyBytes : DownloadKind == WebDownloadKind.File ? MaxFileBytes : MaxBufferedBytes;

    private sealed class AnswerTooLargeException : IOException
    {
        public AnswerTooLargeException(long limit)
            : base($"The answer is larger than the limit of {limit.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes") { }
    }

    // the address without its query, which may carry ids
    private static string Describe(Uri uri) => uri.IsAbsoluteUri ? uri.GetLeftPart(UriPartial.Path) : uri.ToString();

    private static void TryDelete(string path)
    {
        // Runs inside a finally block, where an exception of its own would hide the one that ended
        // the download. A file that can't be deleted is left behind.
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Turns the common failures into fixed texts for Error. The inner exception is checked as
    /// well, so a failed TLS handshake reported under another kind still gets the SSL text.
    /// </summary>
    private static string Describe(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        _ => ex.InnerException is System.Security.Authentication.AuthenticationException
            ? "Unable to complete SSL connection"
            : ex.Message,
    };

    /// <summary>
    /// Stores the outcome and wakes the waiters; a later call returns without changing anything.
    /// Success clears the error, and a failure without a text gets "Request failed", so Error is
    /// null only for success once the request is done.
    /// </summary>
    private void Finish(WebRequestResult result, string? error, byte[]? bytes)
    {
        lock (_gate)
        {
            if (_done) return;
            Result = result;
            Error = result == WebRequestResult.Success ? null : error ?? "Request failed";
            DownloadedBytes = bytes;
            _done = true;
        }
        // Also stops the time-out timer. It and the call below stand outside the lock, since
        // listeners may run inside Complete and shouldn't hold it.
        _cts?.Dispose();
        _operation?.Complete();
    }

    private static HttpClient CreateClient(CertificateHandler? extraCheck)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // redirects are followed by hand, within the origin only
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
        };
        if (extraCheck != null)
        {
            // the standard result decides first; the handler may only refuse more
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                // A certificate that failed the standard validation is refused without asking the
                // handler. A handler that throws counts as a refusal too.
                if (errors != SslPolicyErrors.None || certificate == null) return false;
                try { return extraCheck.ValidateCertificate(certificate.GetRawCertData()); }
                catch (Exception) { return false; }
            };
        }
        // The client's default limit of 100 seconds would cut off requests that ask for longer or
        // for no limit. The request's own token does the timing instead, and it covers the reading
        // of the body as well.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}

/// <summary>The pending send of a <see cref="WebRequest"/>; a routine yields it to wait for the end.</summary>
public sealed class WebRequestOperation : CustomWait
{
    private readonly Runtime? _runtime;
    /// <summary>
    /// Code awaiting Completion is resumed separately, so it can't run inside Complete and delay
    /// the listeners.
    /// </summary>
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<WebRequestOperation>? _completed;
    private readonly object _gate = new();

    internal WebRequestOperation(WebRequest request, Runtime? runtime)
    {
        Request = request;
        _runtime = runtime;
    }

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
    public float Progress => Request.DownloadProgress;
    /// <summary>
    /// Turns false when the done flag is set, which comes before Complete runs, so a routine may go
    /// on before the Completed listeners have been called.
    /// </summary>
    public override bool KeepWaiting => !Request.IsDone;
    /// <summary>Completes when the request ends (on a background thread).</summary>
    public Task Completion => _completion.Task;

    /// <summary>Raised on the main thread when the request ends; a listener added after the end runs at once.</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (value == null) return;
            lock (_gate)
            {
                // The done flag is set before Complete takes the list under this same lock. A
                // listener is therefore either added in time to be in that list or sees the flag
                // and runs below, so it is neither lost nor called twice. Run below, it runs on
                // the caller's thread, outside the lock.
                if (!IsDone) { _completed += value; return; }
            }
            value(this);
        }
        remove { lock (_gate) _completed -= value; }
    }

    internal void Complete()
    {
        // Waiters on Completion are released before the listeners are called, so they can't count
        // on the listeners having run.
        _completion.TrySetResult();
        Action<WebRequestOperation>? listeners;
        lock (_gate)
        {
            listeners = _completed;
            // Emptying the field lets go of the listeners; the local copy is what gets called, so
            // removing one after this point no longer stops it.
            _completed = null;
        }
        if (listeners == null) return;
        // Hands the call to the remembered runtime, because this code is usually on a background
        // thread.
        if (_runtime != null) _runtime.Post(() => listeners(this));
        else listeners(this);
    }
}
