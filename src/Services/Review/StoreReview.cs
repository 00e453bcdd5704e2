using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>The store review facade; each engine run starts with <see cref="DesktopStoreReview"/>.</summary>
public static class StoreReview
{
    private static readonly RunState<IStoreReviewService> Current = new(() => new DesktopStoreReview());

    [AllowNull]
    public static IStoreReviewService Service
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>The review manager of the run's store (the service itself).</summary>
    public static IStoreReviewService CreateManager() => Service;
}
