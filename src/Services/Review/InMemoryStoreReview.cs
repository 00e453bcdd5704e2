namespace MergeLine.Services;

/// <summary>A store review for tests: answers requests with <see cref="Answer"/> and records what was asked and launched.</summary>
public sealed class InMemoryStoreReview : IStoreReviewService
{
    public ReviewFlowRequest Answer { get; set; } = ReviewFlowRequest.Ready(new ReviewFlowInfo("test-ticket"));
    public int Requests { get; private set; }
    public List<ReviewFlowInfo> Launches { get; } = new();

    public Task<ReviewFlowRequest> RequestReviewFlow()
    {
        Requests++;
        return Task.FromResult(Answer);
    }

    public Task LaunchReviewFlow(ReviewFlowInfo info)
    {
        Launches.Add(info);
        return Task.CompletedTask;
    }
}
