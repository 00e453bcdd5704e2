using System.Collections;
using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

/// <summary>Runs the store's in-app review flow on request. On the desktop the request ends with an error and the flow stops quietly.</summary>
public sealed class StoreReviewManager : Singleton<StoreReviewManager>
{
    public void AskReview()
    {
        Log.Info("AskReview requested");
        StartCoroutine(ReviewFlow());
    }

    private static IEnumerator ReviewFlow()
    {
        var manager = StoreReview.CreateManager();
        yield return null;
        var request = manager.RequestReviewFlow();
        yield return request;
        if (request.Status != TaskStatus.RanToCompletion || request.Result.IsError || request.Result.Info is null) yield break;
        yield return manager.LaunchReviewFlow(request.Result.Info);
    }
}
