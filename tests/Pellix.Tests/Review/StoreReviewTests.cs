/*
 * Checks the store review flow: AskReview requests a review and launches it some frames later if
 * the request succeeded, and neither a refusal nor the desktop's own service may log an error.
 */
using MergeLine.Engine;
using MergeLine.Services;
using Pellix;

namespace MergeLine.Pellix.Tests;

public class StoreReviewTests : IDisposable
{
    private readonly PellixWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AReviewIsLaunchedOnlyWhenTheRequestSucceeded(bool requestFails, int launches)
    {
        using var run = _world.Start();
        // The answer must be set before AskReview, which makes the request that receives it.
        if (requestFails) run.Review.Answer = ReviewFlowRequest.Failed("quota reached");
        StoreReviewManager.instance!.AskReview();
        run.Host.Step(4);

        Assert.Contains("AskReview requested", run.Host.Log.Lines);
        Assert.Equal(1, run.Review.Requests);
        Assert.Equal(launches, run.Review.Launches.Count);
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void OnTheDesktopTheFlowStopsQuietly()
    {
        using var run = _world.Start(realClients: true);
        // With real clients the run installs no recording ones, so web requests are put back in
        // memory by hand.
        WebRequests.Requester = run.Web;
        StoreReviewManager.instance!.AskReview();
        run.Host.Step(4);
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Warning:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheInstanceIsFoundInTheLoadedScenesAndIsNullWithoutOne()
    {
        _world.Scene("Empty", """{ "objects": [] }""");
        using var run = _world.Start("Empty");
        // Finding nothing must not stick: the same property has to find the manager once a scene
        // with one is loaded.
        Assert.Null(StoreReviewManager.instance);
        run.Host.LoadScene("PellixTest");
        Assert.Same(GameObject.FindFirstObjectByType<StoreReviewManager>(), StoreReviewManager.instance);
    }
}
