namespace QVP.Core.Networking;

/// <summary>
/// A fluent request builder over the engine's web request. <see cref="SendAsync"/> checks the request once
/// per frame on the main thread and completes with the body text; the outcome is in <see cref="Response"/>.
/// Requests carry the service time-out and answer bound (<see cref="ServiceRequestLimits"/>).
/// </summary>
public class QVWebRequest : IDisposable
{
    public readonly Uri Uri;
    public readonly Method Method;
    public byte[]? Payload;
    public string? PostData;
    public string? ContentType;
    public WebForm? FormData;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    public WebRequest? Request;

    public Response? Response { get; private set; }

    public IReadOnlyDictionary<string, string> Headers => _headers;

    protected QVWebRequest(Uri uri, Method method)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri) throw new ArgumentException("The address must be absolute.", nameof(uri));
        Uri = uri;
        Method = method;
    }

    public static QVWebRequest Head(Uri uri) => new(uri, Method.HEAD);
    public static QVWebRequest Get(Uri uri) => new(uri, Method.GET);
    public static QVWebRequest Post(Uri uri) => new(uri, Method.POST);
    public static QVWebRequest Delete(Uri uri) => new(uri, Method.DELETE);

    /// <summary>Any verb value, for callers that carry it as data; an unknown one fails when built.</summary>
    public static QVWebRequest Create(Uri uri, Method method) => new(uri, method);

    public QVWebRequest SetHeader(string key, string value)
    {
        _headers[key] = value;
        return this;
    }

    public QVWebRequest SetFormData(WebForm form)
    {
        FormData = form;
        return this;
    }

    public QVWebRequest SetPostData(string postData, string contentType)
    {
        PostData = postData;
        ContentType = contentType;
        return this;
    }

    public QVWebRequest SetPayloadRaw(byte[] payload, string contentType)
    {
        Payload = payload;
        ContentType = contentType;
        return this;
    }

    public QVWebRequest SetJsonPostData<T>(T data) => SetPostData(DataManagement.JsonSerializer.Serialize(data), "application/json");

    /// <summary>Sends the request and completes with the body text, also for an HTTP error status.</summary>
    public async Task<string> SendAsync()
    {
        var request = BuildRequest(this);
        Request?.Dispose();
        Request = request;
        var operation = request.SendWebRequest();
        while (!operation.IsDone) await new NextFrame();
        string text = request.DownloadedText;
        Response = new Response(request.ResponseCode == 200, text, request.Error, request.ResponseCode,
            new Dictionary<string, string>(request.GetResponseHeaders(), StringComparer.OrdinalIgnoreCase));
        return text;
    }

    /// <summary>Turns a builder into an engine request: the verb's body, a raw payload over it, then the headers.</summary>
    public static WebRequest BuildRequest(QVWebRequest config)
    {
        ArgumentNullException.ThrowIfNull(config);
        string url = config.Uri.AbsoluteUri;
        var request = config.Method switch
        {
            Method.HEAD => WebRequest.Head(url),
            Method.GET => WebRequest.Get(url),
            Method.DELETE => WebRequest.Delete(url),
            Method.POST when config.FormData != null => WebRequest.Post(url, config.FormData),
            Method.POST => WebRequest.Post(url, config.PostData, config.ContentType),
            _ => throw new ArgumentOutOfRangeException(nameof(config), config.Method, "Unknown request method."),
        };
        if (config.Payload != null)
        {
            request.UploadData = config.Payload;
            request.UploadContentType = config.ContentType;
        }
        foreach (var (key, value) in config._headers) request.SetRequestHeader(key, value);
        return ServiceRequestLimits.ForAnswer(request);
    }

    public void Dispose()
    {
        Response = null;
        Request?.Dispose();
        Request = null;
        GC.SuppressFinalize(this);
    }
}
