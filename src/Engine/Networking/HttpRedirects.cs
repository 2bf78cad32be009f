using System.Net;

namespace Kovir.Engine;

/// <summary>A redirect that the engine does not follow: to another origin, to another kind of address, or one too many.</summary>
public sealed class WebRedirectRefusedException : HttpRequestException
{
    public WebRedirectRefusedException(string message, HttpStatusCode status) : base(message, null, status) { }
}

/// <summary>
/// Redirects followed by hand: only to http or https addresses on the origin (scheme, host, port) of the
/// address the caller named, and at most a few of them, so a request, and any form it carries, never goes
/// to a host the caller did not name. The client's own redirect following must be off.
/// </summary>
public static class HttpRedirects
{
    public const int DefaultLimit = 5;

    public static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    public static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) &&
        string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) &&
        a.Port == b.Port;

    /// <summary>
    /// Sends the request that <paramref name="build"/> makes for an address, a method and whether the body goes
    /// along, and follows same-origin redirects. 307 and 308 keep the method and the body; 303, and 301 or 302
    /// after a POST, go on as a GET without a body. Throws <see cref="WebRedirectRefusedException"/> for a redirect
    /// it does not follow; the answer it returns is never a redirect.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, Uri uri, HttpMethod method,
        Func<Uri, HttpMethod, bool, HttpRequestMessage> build, int limit, CancellationToken token)
    {
        var current = uri;
        bool withBody = true;
        for (int followed = 0; ; followed++)
        {
            HttpResponseMessage response;
            using (var message = build(current, method, withBody))
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode)) return response;

            var status = response.StatusCode;
            var location = response.Headers.Location;
            response.Dispose();
            var next = Resolve(current, location)
                ?? throw new WebRedirectRefusedException("Redirect without a usable address refused", status);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new WebRedirectRefusedException($"Redirect to a {next.Scheme}: address refused", status);
            if (!SameOrigin(uri, next))
                throw new WebRedirectRefusedException($"Redirect to another origin refused ({next.GetLeftPart(UriPartial.Authority)})", status);
            if (followed >= limit)
                throw new WebRedirectRefusedException($"Redirect limit of {limit} exceeded", status);

            if (status == HttpStatusCode.SeeOther || (method == HttpMethod.Post && status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found))
            {
                if (method != HttpMethod.Head) method = HttpMethod.Get;
                withBody = false;
            }
            current = next;
        }
    }

    private static Uri? Resolve(Uri current, Uri? location)
    {
        if (location == null) return null;
        if (location.IsAbsoluteUri) return location;
        return Uri.TryCreate(current, location, out var next) ? next : null;
    }
}
