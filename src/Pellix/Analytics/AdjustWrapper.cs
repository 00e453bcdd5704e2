/*
 * Builds the attribution configuration and starts the service, both at start-up and again when the
 * app returns to the foreground.
 */
using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

public static class AdjustWrapper
{
    public static void Initialize() => StartAdjust();

    public static void StartAdjust()
    {
        // Reading AppToken throws when the tokens asset is missing, and then nothing is started.
        var config = new AttributionConfig(AdjustConstants.AppToken, AdjustConstants.Environment, allowSuppressLogLevel: true)
        {
            LogLevel = AttributionLogLevel.Suppress,
            PreinstallTrackingEnabled = true,
        };
        Attribution.Configure(config);
        Attribution.Start();
        Log.Info("[Pellix SDK] Adjust initialized");
    }
}
