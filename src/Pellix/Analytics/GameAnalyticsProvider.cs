/*
 * Starts game analytics, setting the build version before Initialize and subscribing to ad
 * impressions after it.
 */
using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

public sealed class GameAnalyticsProvider : IAnalyticsProvider
{
    public void Initialize()
    {
        GameAnalytics.SetBuildAllPlatforms(Application.Version);
        GameAnalytics.Initialize();
        GameAnalytics.SubscribeAdImpressions();
        Log.Info("[Pellix SDK] GameAnalytics initialized");
    }
}
