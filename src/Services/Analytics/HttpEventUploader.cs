/*
 * Sends one batch per call and turns the outcome into a bool that QueuedAnalyticsClient acts on:
 * true removes the batch from its queue, false leaves it there for a later pass.
 */
using System.Net.Http.Headers;
using System.Text;

namespace MergeLine.Services;

/// <summary>POSTs a batch as a JSON array to a configured endpoint. Only the queued events go out: no keys, no ids.</summary>
public sealed class HttpEventUploader : IEventUploader
{
    /// <summary>
    /// Shared by all instances and without a limit of its own, so the per-call timeout in
    /// UploadAsync decides.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly Uri _endpoint;
    private readonly TimeSpan _timeout;

    public HttpEventUploader(Uri endpoint, TimeSpan? timeout = null)
    {
        if (!endpoint.IsAbsoluteUri || (endpoint.Scheme != Uri.UriSchemeHttps && endpoint.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"the analytics endpoint must be an absolute http or https address, not '{endpoint}'", nameof(endpoint));
        _endpoint = endpoint;
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    public async Task<bool> UploadAsync(string jsonArray, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The linked token ends the request on the caller's cancel or after _timeout, whichever
        // comes first.
        cts.CancelAfter(_timeout);
        using var content = new StringContent(jsonArray, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        try
        {
            using var response = await Http.PostAsync(_endpoint, content, cts.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // A connection error, a timeout and a cancel all count as not delivered.
            return false;
        }
    }
}
