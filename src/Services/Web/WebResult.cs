namespace MergeLine.Services;

/// <summary>How a web request ended: an error (no connection, timeout, an HTTP error status) or not.</summary>
public sealed record WebResult(bool IsError, int StatusCode, string Error)
{
    public static WebResult Ok(int statusCode = 200) => new(false, statusCode, "");

    /// <summary>An error without a response (no network, timeout, a bad address): status code 0.</summary>
    public static WebResult Failed(string error, int statusCode = 0) => new(true, statusCode, error);
}
