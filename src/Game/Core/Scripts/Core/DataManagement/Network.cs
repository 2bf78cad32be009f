using DecompressionMethods = System.Net.DecompressionMethods;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using QVP.Core.Networking;

namespace QVP.Core.DataManagement;

/// <summary>Request helpers: engine requests for routines to wait on, and plain HTTP client calls.</summary>
public static class Network
{
    // the platform client with its standard certificate validation; redirects are followed by hand, within the origin
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>A HEAD request: true only for an answer with status 200; false for any web failure or time-out (milliseconds).</summary>
    public static async Task<bool> Ping(string url, int timeout = 5000)
    {
        using var cts = new CancellationTokenSource(timeout);
        var uri = new Uri(url);
        try
        {
            using var response = await HttpRedirects.SendAsync(Client, uri, HttpMethod.Head,
                (at, method, _) => new HttpRequestMessage(method, at), HttpRedirects.DefaultLimit, cts.Token);
            return response != null && (int)response.StatusCode == 200;
        }
        catch (HttpRequestException) { return false; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Starts an engine GET (with the certificate check) and returns the pending send.</summary>
    public static WebRequestOperation GET(string? url)
    {
        var request = ServiceRequestLimits.ForAnswer(WebRequest.Get(url));
        request.CertificateHandler = new CertificateHandlerImpl();
        return request.SendWebRequest();
    }

    /// <summary>Starts an engine form POST and returns the pending send.</summary>
    public static WebRequestOperation POST(string? url, WebForm? form) =>
        ServiceRequestLimits.ForAnswer(WebRequest.Post(url, form ?? new WebForm())).SendWebRequest();

    /// <summary>
    /// A JSON GET; a non-empty token goes in a bearer "Authorization" header. Any failure faults the task,
    /// also the service time-out and an answer over the service bound.
    /// </summary>
    public static async Task<T?> GETAsync<T>(string url, string token = "")
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(ServiceRequestLimits.TimeoutSeconds));
        long limit = ServiceRequestLimits.MaxAnswerBytes;
        using var response = await HttpRedirects.SendAsync(Client, new Uri(url), HttpMethod.Get, (at, method, _) =>
        {
            var message = new HttpRequestMessage(method, at);
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            if (!string.IsNullOrEmpty(token)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return message;
        }, HttpRedirects.DefaultLimit, cts.Token);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > limit) throw new InvalidDataException(FormattableString.Invariant($"The answer is larger than {limit} bytes."));
        await using var stream = new BoundedReadStream(await response.Content.ReadAsStreamAsync(cts.Token), limit);
        return await System.Text.Json.JsonSerializer.DeserializeAsync<T>(stream, JsonSerializer.Serializer, cts.Token);
    }
}

/// <summary>
/// Accepts a server certificate only when its chain leads to a trusted root and it is within its validity
/// period. The engine has already checked the host name and the chain before it asks.
/// </summary>
public class CertificateHandlerImpl : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData)
    {
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(certificate);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
