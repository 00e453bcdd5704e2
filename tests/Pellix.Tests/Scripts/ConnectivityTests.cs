/*
 * Checks the periodic network test and the ad requests that follow a recovered connection. A scene
 * written by the constructor puts the checker, the requester and a counting ad manager on one
 * object, because the requester looks for its checker there. The recording web client holds each
 * request until the test completes it, so a test can play any series of good and failed checks.
 */
using MergeLine.Engine;
using MergeLine.Services;
using Pellix;

namespace MergeLine.Pellix.Tests;

/// <summary>Stands in for an ad mediation on the connectivity object and counts the requests.</summary>
public sealed class RecordingAdManager : SceneScript, IMediationAdManager
{
    public int Requests;
    public void RequestAllAds() => Requests++;
}

public class ConnectivityTests : IDisposable
{
    private const string Url = "https://connectivity.example/ping";
    private readonly PellixWorld _world = new();

    /// <summary>
    /// The cooldown of 0.1 seconds lets checks follow each other within few frames. The doubled
    /// dollar sign keeps single braces as JSON, so only {{Url}} is filled in.
    /// </summary>
    public ConnectivityTests() => _world.Scene("Connectivity", $$"""
        { "objects": [ { "name": "Connectivity", "components": [
            { "$type": "InternetChecker", "coldownTime": 0.1, "checkUrl": "{{Url}}", "timeoutSeconds": 2 },
            { "$type": "DisconnectionAdRequester" },
            { "$type": "RecordingAdManager" } ] } ] }
        """);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each character is one check, + for success and - for failure. A request is due at every +
    /// that directly follows a -: "++-++" has one such place and "+-+-+" two. In "-+" a failed
    /// first check already counts as a loss.
    /// </summary>
    [Theory]
    [InlineData("+", 0)]
    [InlineData("-+", 1)]
    [InlineData("++-++", 1)]
    [InlineData("+-+-+", 2)]
    [InlineData("+--++-+", 2)]
    public void AdsAreRequestedOncePerReturnOfTheNetworkAfterALoss(string checks, int requests)
    {
        using var run = _world.Start("Connectivity");
        run.Web.Hold = true;
        var checker = GameObject.FindFirstObjectByType<InternetChecker>()!;
        foreach (var c in checks)
        {
            // Waits for the next check to be pending, so that every character answers exactly one
            // request.
            Assert.True(run.Host.RunUntil(() => run.Web.PendingCount == 1, 120));
            run.Web.Complete(c == '+' ? WebResult.Ok(204) : WebResult.Failed("no route to host"));
            // These frames let the checker take in the result and the requester react before the
            // next answer is given.
            run.Host.Step(2);
            Assert.Equal(c == '+', checker.IsInternetAvilable);
        }

        Assert.Equal(requests, GameObject.FindFirstObjectByType<RecordingAdManager>()!.Requests);
        Assert.Equal(requests, run.Host.Log.Lines.Count(l => l == "Ads was requested after network connect"));
        Assert.All(run.Web.Requests, r => Assert.Equal((Url, TimeSpan.FromSeconds(2)), r));
    }

    [Fact]
    public void NoSecondCheckStartsWhileOneRuns()
    {
        using var run = _world.Start("Connectivity");
        run.Web.Hold = true;
        // Two seconds are twenty cooldowns, yet the held request must remain the only one. Once it
        // is completed, half a second is enough for the next.
        run.Host.StepSeconds(2);
        Assert.Single(run.Web.Requests);
        Assert.True(GameObject.FindFirstObjectByType<InternetChecker>()!.IsChecking);

        run.Web.Complete(WebResult.Ok());
        run.Host.StepSeconds(0.5f);
        Assert.True(run.Web.Requests.Count >= 2);
    }

    /// <summary>
    /// Both cases cover the same game time: 1 x 6 and 2 x 3 are six seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 6f)]
    [InlineData(2f, 3f)]   // the same six seconds of game time in half the real time
    public void TheWatchChecksOncePerCooldownOfGameTimeAtAnySpeed(float timeScale, float realSeconds)
    {
        _world.Scene("SlowWatch", """
            { "objects": [ { "name": "Connectivity", "components": [
                { "$type": "InternetChecker", "coldownTime": 1, "checkUrl": "https://connectivity.example/ping" } ] } ] }
            """);
        using var run = _world.Start("SlowWatch");
        Time.TimeScale = timeScale;
        run.Host.StepSeconds(realSeconds);
        // Six seconds of game time with a one-second cooldown: a check at each whole second, the last one
        // possibly a step short.
        Assert.InRange(run.Web.Requests.Count, 5, 6);
    }

    [Fact]
    public void ARequesterWithoutACheckerSaysSoAndStops()
    {
        _world.Scene("Lonely", """{ "objects": [ { "name": "Ads", "components": [ { "$type": "DisconnectionAdRequester" } ] } ] }""");
        using var run = _world.Start("Lonely");
        run.Host.Step(3);
        Assert.Contains("Error: [Pellix SDK] DisconnectionAdRequester on 'Ads' needs an InternetChecker on the same object", run.Host.Log.Lines);
        // The requester switches itself off after the error, so it does not go on running without
        // a checker.
        Assert.False(GameObject.FindFirstObjectByType<DisconnectionAdRequester>()!.Enabled);
    }
}
