namespace MergeLine.Services;

/// <summary>
/// GET over HttpClient, off the main loop: the returned task completes on a pool thread, and a
/// coroutine or continuation that waits for it resumes on the main loop as usual. Status codes
/// of 400 and above count as errors, as do connection failures and timeouts.
/// </summary>
public sealed class HttpWebRequester : IWebRequester
{
    // One client for the process: sockets are pooled, and each request brings its own timeout.
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public async Task<WebResult> Get(string url, TimeSpan timeout)
    {
        if (WebResult.Unsendable(url, timeout) is { } refused) return refused;
        var uri = new Uri(url, UriKind.Absolute);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return WebResult.FromStatus((int)response.StatusCode, response.ReasonPhrase);
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failed($"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return WebResult.Failed(e.Message);
        }
    }
}
