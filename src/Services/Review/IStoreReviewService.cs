namespace MergeLine.Services;

/// <summary>The store's in-app review: request a flow, then launch it with the request's ticket. Neither task faults.</summary>
public interface IStoreReviewService
{
    Task<ReviewFlowRequest> RequestReviewFlow();

    Task LaunchReviewFlow(ReviewFlowInfo info);
}
