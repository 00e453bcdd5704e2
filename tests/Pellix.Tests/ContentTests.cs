/*
 * Loads the content folder beside the test binaries through ContentStore and checks that no entry
 * reports a problem and that the package's settings are filled in.
 */
using MergeLine.Engine;
using Pellix;

namespace MergeLine.Pellix.Tests;

public class ContentTests
{
    [Fact]
    public void ThePackagesShippedContentLoadsWithoutAProblem()
    {
        var store = new ContentStore(Path.Combine(AppContext.BaseDirectory, "content"));
        // Comparing messages instead of a count makes a failure show what is wrong.
        Assert.Empty(store.CheckAll().Select(e => e.Message));

        var settings = store.LoadAsset<PellixSettings>("resources/" + PellixSettings.ResourcePath);
        Assert.Equal(("20:00", GameGenre.Hypercasual), (settings.pushNotificationTime, settings.gameGenre));
        var tokens = store.LoadAsset<AdjustTokens>("resources/" + AdjustTokens.ResourcePath);
        // Only lengths are checked, so an empty or cut token fails.
        Assert.Equal((12, 6, 6), (tokens.appToken.Length, tokens.startAppEventId.Length, tokens.retention.Length));
        Assert.NotEmpty(store.LoadAsset<NotificationSettings>("assets/pellix/NotificationSettings").Notifications);
    }
}
