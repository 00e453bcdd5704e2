using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>The web request facade; each engine run starts with <see cref="HttpWebRequester"/>. The addresses come from content, never from code.</summary>
public static class WebRequests
{
    private static readonly RunState<IWebRequester> Current = new(() => new HttpWebRequester());

    [AllowNull]
    public static IWebRequester Requester
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static Task<WebResult> Get(string url, TimeSpan timeout) => Requester.Get(url, timeout);
}
