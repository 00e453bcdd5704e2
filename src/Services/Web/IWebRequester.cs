namespace MergeLine.Services;

/// <summary>Plain GET requests. The task never faults: every failure ends as a result with <see cref="WebResult.IsError"/>.</summary>
public interface IWebRequester
{
    Task<WebResult> Get(string url, TimeSpan timeout);
}
