/*
 * Lets AnalyticsManager start attribution through the common provider interface.
 */
namespace Pellix;

public sealed class AdjustAnalyticsProvider : IAnalyticsProvider
{
    public void Initialize() => AdjustWrapper.StartAdjust();
}
