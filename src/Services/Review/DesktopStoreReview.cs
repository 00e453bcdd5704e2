namespace MergeLine.Services;

/// <summary>
/// The desktop has no app store, so every request ends with the error "no store review on this
/// platform" and nothing is ever launched. The caller's flow stops quietly, as it does for any
/// store error; nothing is shown to the player.
/// </summary>
public sealed class DesktopStoreReview : IStoreReviewService
{
    public const string NoStoreError = "no store review on this platform";

    public Task<ReviewFlowRequest> RequestReviewFlow() => Task.FromResult(ReviewFlowRequest.Failed(NoStoreError));

    public Task LaunchReviewFlow(ReviewFlowInfo info) => Task.CompletedTask;
}
