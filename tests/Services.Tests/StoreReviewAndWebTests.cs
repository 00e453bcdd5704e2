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

    [Theory]
    [InlineData("HTTP/1.1 204 No Content", false, 204)]
    [InlineData("HTTP/1.1 200 OK", false, 200)]
    [InlineData("HTTP/1.1 404 Not Found", true, 404)]
    [InlineData("HTTP/1.1 503 Service Unavailable", true, 503)]
    [InlineData(null, true, 0)]
    public async Task AGetEndsWithAnErrorForErrorStatusesAndForNoAnswer(string? statusLine, bool isError, int code)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Without a status line the server never answers and waits for the client to give up and close.
            if (statusLine is null) while (await stream.ReadAsync(buffer) > 0) { }
            else await stream.WriteAsync(Encoding.ASCII.GetBytes(statusLine + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });

        var result = await new HttpWebRequester().Get($"http://127.0.0.1:{port}/generate_204", TimeSpan.FromMilliseconds(statusLine is null ? 300 : 5000));

        Assert.Equal((isError, code), (result.IsError, result.StatusCode));
        if (isError) Assert.NotEmpty(result.Error);
        listener.Stop();
    }

    [Fact]
    public async Task ARefusedConnectionEndsWithAnError()
    {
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
