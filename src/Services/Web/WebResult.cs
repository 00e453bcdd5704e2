namespace MergeLine.Services;

/// <summary>How a web request ended: an error (no connection, timeout, an HTTP error status) or not.</summary>
public sealed record WebResult(bool IsError, int StatusCode, string Error)
{
    public static WebResult Ok(int statusCode = 200) => new(false, statusCode, "");

    /// <summary>An error without a response (no network, timeout, a bad address): status code 0.</summary>
    public static WebResult Failed(string error, int statusCode = 0) => new(true, statusCode, error);

    /// <summary>What an answer with this status means: 400 and above are errors.</summary>
    public static WebResult FromStatus(int statusCode, string? reason = null) =>
        statusCode >= 400 ? Failed($"HTTP {statusCode} {reason}".TrimEnd(), statusCode) : Ok(statusCode);

    /// <summary>The error for a request that cannot be sent at all, or null when it can.</summary>
    public static WebResult? Unsendable(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Failed($"'{url}' is not an absolute http or https address");
        if (timeout <= TimeSpan.Zero) return Failed("the timeout must be longer than zero");
        return null;
    }
}
