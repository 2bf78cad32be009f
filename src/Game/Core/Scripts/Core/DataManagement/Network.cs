using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace QVP.Core.DataManagement;

/// <summary>Request helpers: engine requests for routines to wait on, and plain HTTP client calls.</summary>
public static class Network
{
    // the platform client with its standard certificate validation
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>A HEAD request: true only for an answer with status 200; false for any web failure or time-out (milliseconds).</summary>
    public static async Task<bool> Ping(string url, int timeout = 5000)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var message = new HttpRequestMessage(HttpMethod.Head, url);
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            return response != null && (int)response.StatusCode == 200;
        }
        catch (HttpRequestException) { return false; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Starts an engine GET (with the certificate check) and returns the pending send.</summary>
    public static WebRequestOperation GET(string? url)
    {
        var request = WebRequest.Get(url);
        request.CertificateHandler = new CertificateHandlerImpl();
        return request.SendWebRequest();
    }

    /// <summary>Starts an engine form POST and returns the pending send.</summary>
    public static WebRequestOperation POST(string? url, WebForm? form) =>
        WebRequest.Post(url, form ?? new WebForm()).SendWebRequest();

    /// <summary>A JSON GET; a non-empty token goes in a bearer "Authorization" header. Any failure faults the task.</summary>
    public static async Task<T?> GETAsync<T>(string url, string token = "")
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (!string.IsNullOrEmpty(token)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var stream = await response.Content.ReadAsStreamAsync();
        return await System.Text.Json.JsonSerializer.DeserializeAsync<T>(stream, JsonSerializer.Serializer);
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
