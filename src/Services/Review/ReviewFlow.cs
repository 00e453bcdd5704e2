namespace MergeLine.Services;

/// <summary>What a review-flow request hands to the launch: an opaque ticket of the store.</summary>
public sealed record ReviewFlowInfo(string Ticket);

/// <summary>How a review-flow request ended: an error text, or the ticket to launch the flow with.</summary>
public sealed record ReviewFlowRequest(bool IsError, string Error, ReviewFlowInfo? Info)
{
    public static ReviewFlowRequest Failed(string error) => new(true, error, null);
    public static ReviewFlowRequest Ready(ReviewFlowInfo info) => new(false, "", info);
}
