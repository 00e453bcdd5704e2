/*
 * Boots the shipped game on a prepared save, starts a wave, and presses B through Hotkeys while
 * the buy button is disabled. The key's events go into a PointerQueue, which the test feeds to the
 * runtime's input before each step. The save has to be written before Boot, or the game would not
 * start with 10 gold.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;
using Raylib_cs;

namespace MergeLine.Desktop.Tests;

/// <summary>A button's key, pressed in a headless run of the shipped game: it taps the button as the mouse would.</summary>
public sealed class HotkeysTests
{
    [Fact]
    public void BOnABuyThatCannotBePaidTapsItAndTheGameSaysHowMuchGoldIsMissing()
    {
        using var tmp = new TempDir();
        var data = tmp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "PlayerData.json"), "{\"Coins\":3,\"Diamonds\":0,\"LevelWave\":0,\"TowerGold\":10,\"Platforms\":[]}");
        using var host = ScreenLayout.Boot(data);
        var ui = ServiceRegistry.Get<UI>()!;
        host.Click(ui.MenuScreen.ButtonStart);
        host.StepSeconds(1f);
        Assert.False(ui.GameScreen.ButtonSpawn.Interactable);

        var queue = new PointerQueue();
        new Hotkeys().Press(KeyboardKey.B, host.Runtime, queue, host.Runtime.Log);
        Assert.Equal(2, queue.Count);
        // FeedFrame comes before Step so that the step sees the events; three rounds are enough
        // for the two queued.
        for (int i = 0; i < 3; i++)
        {
            queue.FeedFrame(host.Runtime.Input);
            host.Step();
        }
        var feedback = GameObject.FindFirstObjectByType<PlayFeedback>()!;
        Assert.True(feedback.Toast.ActiveSelf);
        // The save holds 10 gold and the price is 17, hence 7 missing.
        Assert.Equal("Need 7 more gold", feedback.ToastText.Value);
        Assert.Equal(3, ServiceRegistry.Get<BoxSave>()!.Data.Coins);
    }
}
