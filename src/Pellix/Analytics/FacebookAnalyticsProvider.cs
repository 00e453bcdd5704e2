/*
 * Starts social measurement without callbacks, so the log line marks the call, not a confirmed
 * result.
 */
using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

public sealed class FacebookAnalyticsProvider : IAnalyticsProvider
{
    public void Initialize()
    {
        SocialMeasurement.Initialize(onInitComplete: null, onHide: null, authResponse: null);
        Log.Info("[Pellix SDK] Facebook initialized");
    }
}
