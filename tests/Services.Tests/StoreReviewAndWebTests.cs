/*
 * Checks the desktop's store review answer and the web requesters, whose failures come back as
 * results with IsError set and not as exceptions. WebRequesterContract holds the rules that both
 * requesters must keep; being abstract, it runs only through its two subclasses, which say how to
 * make a requester and how to get a given status from it. LoopbackServer gives the real requester
 * something local to talk to: it answers one request, or stays silent to force a timeout.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MergeLine.Engine;

namespace MergeLine.Services.Tests;

public class StoreReviewAndWebTests
{
    [Fact]
    public async Task TheDesktopHasNoStoreSoEveryReviewRequestEndsWithAnError()
    {
        var request = await new DesktopStoreReview().RequestReviewFlow();
        // The cast gives the bare null a type, so that both tuples have the same type and can be
        // compared.
        Assert.Equal((true, "no store review on this platform", (ReviewFlowInfo?)null), (request.IsError, request.Error, request.Info));
    }

    [Theory]
    [InlineData("")]
    [InlineData("connectivitycheck/generate_204")]
    [InlineData("ftp://example.org/file")]
    public async Task AnAddressThatIsNotHttpEndsWithAnErrorWithoutARequest(string url)
    {
        var result = await new HttpWebRequester().Get(url, TimeSpan.FromSeconds(1));
        Assert.True(result.IsError);
        Assert.Equal(0, result.StatusCode);
        Assert.Contains("http", result.Error);
    }

    // The answered statuses are part of the contract below, for both requesters.
    [Fact]
    public async Task AGetWithoutAnAnswerEndsWithAnErrorAtItsTimeout()
    {
        // The server accepts and reads but stays silent, so only the 300 ms limit can end the
        // request.
        using var server = new LoopbackServer(statusLine: null);
        var result = await new HttpWebRequester().Get(server.Url, TimeSpan.FromMilliseconds(300));
        // Status 0 means that no answer arrived.
        Assert.Equal((true, 0), (result.IsError, result.StatusCode));
        Assert.NotEmpty(result.Error);
    }

    [Fact]
    public async Task ARefusedConnectionEndsWithAnError()
    {
        // Port 0 lets the system choose a free port. Once the probe stops, nothing listens there
        // and a connection is refused at once, well before the five seconds are over.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        var result = await new HttpWebRequester().Get($"http://127.0.0.1:{port}/", TimeSpan.FromSeconds(5));
        Assert.True(result.IsError);
    }
}

/// <summary>What every web requester does: the real one over HTTP and the in-memory one that publisher tests use.</summary>
public abstract class WebRequesterContract
{
    /// <summary>
    /// A test must pass the requester it got here to Answering and then call Get on that same one,
    /// because the in-memory requester carries its prepared answer itself.
    /// </summary>
    protected abstract IWebRequester Make();

    /// <summary>An address at which a server answers with this status.</summary>
    protected abstract string Answering(IWebRequester requester, int statusCode);

    /// <summary>
    /// The first three addresses are not absolute http addresses. The last two are fine, and it is
    /// the timeout that is not positive. Minus one second also differs from .NET's infinite
    /// timeout, which is minus one millisecond.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("connectivitycheck/generate_204", 1)]
    [InlineData("ftp://example.org/file", 1)]
    [InlineData("https://example.org/generate_204", 0)]
    [InlineData("https://example.org/generate_204", -1)]
    public async Task ARequestThatCannotBeSentEndsWithAnErrorAndNoStatus(string url, int timeoutSeconds)
    {
        var result = await Make().Get(url, TimeSpan.FromSeconds(timeoutSeconds));
        Assert.True(result.IsError);
        Assert.Equal(0, result.StatusCode);
        Assert.NotEmpty(result.Error);
    }

    /// <summary>
    /// 399 and 400 pin the border. An error status still counts as an answer, so the code is kept
    /// and not reset to 0.
    /// </summary>
    [Theory]
    [InlineData(204, false)]
    [InlineData(200, false)]
    [InlineData(399, false)]
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(503, true)]
    public async Task AnAnswerFromFourHundredUpIsAnErrorThatKeepsItsStatus(int status, bool isError)
    {
        var requester = Make();
        var result = await requester.Get(Answering(requester, status), TimeSpan.FromSeconds(5));
        Assert.Equal((isError, status), (result.IsError, result.StatusCode));
        // The error text is filled exactly when IsError is set, and empty otherwise.
        Assert.Equal(isError, result.Error.Length > 0);
    }
}

public sealed class HttpWebRequesterContract : WebRequesterContract, IDisposable
{
    /// <summary>
    /// Servers are made in the middle of a test, so they are collected here and stopped after it.
    /// </summary>
    private readonly List<LoopbackServer> _servers = new();

    protected override IWebRequester Make() => new HttpWebRequester();

    protected override string Answering(IWebRequester requester, int statusCode)
    {
        // Only the status line is given; LoopbackServer adds the headers and the blank line that
        // completes the answer.
        var server = new LoopbackServer($"HTTP/1.1 {statusCode} Status");
        _servers.Add(server);
        return server.Url;
    }

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
    }
}

/// <summary>A one-shot HTTP server on the loopback interface (nothing leaves the machine).</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    /// <param name="statusLine">The answer's status line; none never answers and waits for the client to give up and close.</param>
    public LoopbackServer(string? statusLine)
    {
        // The port is known only after Start, so the address has to be built after it.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/generate_204";
        _ = Task.Run(async () =>
        {
            using var client = await _listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            // The blank line that ends the request may be split between two reads, so the search
            // covers all the text so far and not just the last piece.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                // Zero bytes mean that the client closed before its request was complete, so there
                // is nobody to answer.
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // The silent case reads until the client closes, which keeps the connection open
            // meanwhile. Otherwise the zero length tells the client that the answer ends with its
            // headers.
            if (statusLine is null) while (await stream.ReadAsync(buffer) > 0) { }
            else await stream.WriteAsync(Encoding.ASCII.GetBytes(statusLine + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });
    }

    public string Url { get; }

    /// <summary>
    /// Stops only the listener; a connection already accepted belongs to the task, which closes it
    /// when it ends.
    /// </summary>
    public void Dispose() => _listener.Stop();
}

public sealed class InMemoryWebRequesterContract : WebRequesterContract
{
    protected override IWebRequester Make() => new InMemoryWebRequester();

    /// <summary>
    /// The cast holds because Make above returns this type. The status is stored in the requester,
    /// so the address says nothing about it.
    /// </summary>
    protected override string Answering(IWebRequester requester, int statusCode)
    {
        ((InMemoryWebRequester)requester).Answer(statusCode);
        return "https://connectivity.example/generate_204";
    }
}
