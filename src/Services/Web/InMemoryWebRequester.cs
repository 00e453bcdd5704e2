namespace MergeLine.Services;

/// <summary>
/// Answers requests from the test: by default with <see cref="Next"/>; with <see cref="Hold"/> set,
/// each request waits until the test calls <see cref="Complete"/>. Records every URL asked for.
/// </summary>
public sealed class InMemoryWebRequester : IWebRequester
{
    private readonly Queue<TaskCompletionSource<WebResult>> _held = new();

    public List<(string url, TimeSpan timeout)> Requests { get; } = new();

    /// <summary>The answer given to the next requests while <see cref="Hold"/> is off.</summary>
    public WebResult Next { get; set; } = WebResult.Ok();

    public bool Hold { get; set; }

    public int PendingCount => _held.Count;

    /// <summary>From now on answers as a server with this status would.</summary>
    public void Answer(int statusCode) => Next = WebResult.FromStatus(statusCode);

    public Task<WebResult> Get(string url, TimeSpan timeout)
    {
        Requests.Add((url, timeout));
        // A request that the real client could not send ends the same way here.
        if (WebResult.Unsendable(url, timeout) is { } refused) return Task.FromResult(refused);
        if (!Hold) return Task.FromResult(Next);
        var tcs = new TaskCompletionSource<WebResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _held.Enqueue(tcs);
        return tcs.Task;
    }

    /// <summary>Ends the oldest held request with this result.</summary>
    public void Complete(WebResult result)
    {
        if (_held.Count == 0) throw new InvalidOperationException("no request is waiting");
        _held.Dequeue().SetResult(result);
    }
}
