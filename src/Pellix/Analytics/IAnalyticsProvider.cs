/*
 * The start-up step of one outside service, run by AnalyticsManager in list order.
 */
namespace Pellix;

public interface IAnalyticsProvider
{
    void Initialize();
}
