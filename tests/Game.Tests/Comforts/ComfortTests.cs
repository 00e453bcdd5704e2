/*
 * Boots the game through GameHost, plays it with clicks, drags and frame steps, and checks the
 * speed and sound toggles, the landing preview, the first hints, the sound cues and the BUY
 * button's squash. Widgets are found by type in the running scene, while Time, SoundSettings and
 * PlayerPrefs are static, so a test reads them without going through the host. The restart tests
 * boot twice over one folder, and each using block disposes the first host before the second
 * starts, so only what reached the folder should carry over.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Comforts;

public class ComfortTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives each test its own
    /// folder and no saved preference leaks between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-comfort-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that boot GameHost without a folder don't create this one, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Inactive objects are searched too, because panels and previews may be hidden when a test
    /// looks them up. The null-forgiving mark checks nothing: a missing component shows up as a
    /// null reference at its first use.
    /// </summary>
    private static T Find<T>(GameHost game) where T : class => GameObject.FindFirstObjectByType<T>(includeInactive: true)!;

    [Fact]
    public void TheSpeedToggleDoublesGameTimePerFrameAndIsOffAfterARestart()
    {
        using (var game = new GameHost(_dir).Boot())
        {
            game.Click(game.Ui.MenuScreen.ButtonStart);
            var toggle = Find<SpeedToggle>(game);
            Assert.Equal("1x", toggle.Label.Value);
            // One frame at 1x is measured rather than assumed, so the later check holds whatever
            // the host's frame length is.
            float before = Time.TimeSinceStart;
            game.Step();
            float normal = Time.TimeSinceStart - before;
            game.Click(toggle.Button);
            Assert.Equal("2x", toggle.Label.Value);
            // The clock is read again after the click, so time that passes during the click isn't
            // counted in the doubled frame.
            before = Time.TimeSinceStart;
            game.Step();
            Assert.Equal(2 * normal, Time.TimeSinceStart - before, 4);
        }
        using (var game = new GameHost(_dir).Boot())
        {
            // Time is static and the first run left it doubled, so this is checked straight after
            // boot, before a click could hide a leftover scale.
            Assert.Equal(1f, Time.TimeScale);
            game.Click(game.Ui.MenuScreen.ButtonStart);
            Assert.Equal("1x", Find<SpeedToggle>(game).Label.Value);
        }
    }

    [Fact]
    public void TheSoundToggleIsRememberedAcrossRestarts()
    {
        using (var game = new GameHost(_dir).Boot())
        {
            var toggle = Find<SoundToggle>(game);
            Assert.False(SoundSettings.Muted);
            Assert.Equal("SOUND ON", toggle.Label.Value);
            game.Click(toggle.Button);
            Assert.True(SoundSettings.Muted);
            Assert.Equal("SOUND OFF", toggle.Label.Value);
            game.Step();
        }
        using (var game = new GameHost(_dir).Boot())
        {
            Assert.True(SoundSettings.Muted);
            // The global:: prefix starts the lookup at the root namespace, so a Pellix nested
            // under a MergeLine namespace can't be picked instead.
            Assert.False(global::Pellix.Settings.SoundIsActive);
            Assert.Equal("SOUND OFF", Find<SoundToggle>(game).Label.Value);
            // One preference holds the switch, the one the publisher package reads.
            Assert.Equal(0, PlayerPrefs.GetInt("sound", -1));
            Assert.False(PlayerPrefs.HasKey("SoundOn"));
        }
    }

    [Fact]
    public void ASoundChoiceStoredByAnEarlierBuildIsCarriedOverToTheOnePreference()
    {
        Directory.CreateDirectory(_dir);
        // The two keys disagree on purpose: sound says 1 and SoundOn says 0. The game must come up
        // muted, which proves that the older SoundOn wins when it is carried over.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"ints": {"vibro": 1, "sound": 1, "SoundOn": 0}}""");
        using (var game = new GameHost(_dir).Boot())
        {
            Assert.True(SoundSettings.Muted);
            Assert.False(global::Pellix.Settings.SoundIsActive);
            Assert.Equal("SOUND OFF", Find<SoundToggle>(game).Label.Value);
            game.Step();
        }
        // The file is read only after the first host is disposed, so it shows what that run really
        // left on disk.
        var prefs = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        Assert.DoesNotContain("SoundOn", prefs);
        using (var game = new GameHost(_dir).Boot())
        {
            // SoundOn is gone by now, so the mute can only come from the carried-over sound key.
            // The click then turns it back to 1.
            Assert.True(SoundSettings.Muted);
            game.Click(Find<SoundToggle>(game).Button);
            Assert.True(global::Pellix.Settings.SoundIsActive);
            Assert.Equal(1, PlayerPrefs.GetInt("sound", -1));
        }
    }

    [Fact]
    public void TheLandingPreviewIsGreenOverAFreePlatformAndRedOverATakenOne()
    {
        using var game = new GameHost().Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        var platforms = game.World.GetFilter<Filter<Platform>>();
        // The two buys filled platforms 0 and 1, which leaves platform 3 free for the green case.
        var held = platforms.Get1(0).Tower;
        var preview = Find<DragPreview>(game);

        // Aims 0.4 above the tower's base, so that the press lands on its body.
        game.Host.PointerDown(game.ScreenOf(held.Transform.Position + new Vector3(0, 0.4f, 0)));
        game.Step(2);
        Assert.True(preview.RangeRing.ActiveSelf);

        game.Host.PointerMove(game.ScreenOf(platforms.Get1(3).Transform.Position));
        game.Step(20);
        Assert.True(preview.LandingShown);
        Assert.True(preview.LandingIsFree);
        Assert.Equal(preview.FreeColor, preview.Landing.Color);

        // Platform 1 holds the second tower, so the preview turns red.
        game.Host.PointerMove(game.ScreenOf(platforms.Get1(1).Transform.Position + new Vector3(0.6f, 0, 0.6f)));
        game.Step(20);
        // The pointer is 0.6 off the centre on both x and z, about 0.85 in all, and the preview
        // must still count as over platform 1.
        Assert.True(preview.LandingShown);
        Assert.False(preview.LandingIsFree);
        Assert.Equal(preview.TakenColor, preview.Landing.Color);

        game.Host.PointerUp();
        game.Step(2);
        Assert.False(preview.LandingShown);
        Assert.False(preview.RangeRing.ActiveSelf);
    }

    [Fact]
    public void TheFirstTimeHintsTellANewPlayerWhatPlayAndBuyDoUntilTheFirstWaveIsWon()
    {
        using var game = new GameHost().Boot();
        var counter = Find<WaveCounter>(game);
        var hint = Find<FirstTimeHint>(game);
        game.Step();
        // Before the first PLAY: what PLAY starts, and that BUY comes with the wave.
        Assert.True(hint.MenuPanel!.ActiveSelf);
        var menuText = hint.MenuPanel.GetComponentInChildren<Text>()!.Value;
        Assert.Contains("PLAY", menuText);
        Assert.Contains("BUY", menuText);
        Assert.False(hint.Panel.ActiveSelf);

        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step();
        Assert.Equal($"Wave 1 of {game.Scene.Levels.Count}", counter.Label.Value);
        Assert.True(hint.Panel.ActiveSelf);
        Assert.False(hint.MenuPanel.ActiveSelf);
        // Raises the count of cleared waves directly instead of fighting. The label is one ahead
        // of this count when a wave starts: 0 reads Wave 1, and 1 reads Wave 2 after the next
        // PLAY.
        game.Data.LevelWave = 1;
        game.Step();
        Assert.False(hint.Panel.ActiveSelf);
        Assert.True(PlayerPrefs.HasKey(FirstTimeHint.Key));
        // The wave cleared while its screen is up still reads as that wave; the next start shows the next one.
        Assert.Equal($"Wave 1 of {game.Scene.Levels.Count}", counter.Label.Value);
        GameStateHelper.ChangeState(game.World, GameState.Before);
        game.Step(2);
        Assert.False(hint.MenuPanel.ActiveSelf, "a player who won a wave needs no hint");
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step();
        Assert.Equal($"Wave 2 of {game.Scene.Levels.Count}", counter.Label.Value);
    }
}

public class SoundCueTests
{
    [Fact]
    public void ClicksBuysAndTheWaveStartAreHeard()
    {
        using var game = new GameHost().Boot();
        // Drops whatever was recorded during boot, so the list holds only sounds caused by the
        // clicks below.
        game.Host.Audio.Clear();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step();
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Step();
        var heard = game.Host.Audio.Played.Select(p => p.clip.Name).ToList();
        Assert.Contains("sounds/click", heard);
        Assert.Contains("sounds/wave_start", heard);
        Assert.Contains("sounds/buy", heard);
        // Only one tower was bought, so nothing could merge.
        Assert.DoesNotContain("sounds/merge", heard);
    }

    [Fact]
    public void TheBuyButtonSquashesWhenPressed()
    {
        using var game = new GameHost().Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        // The state is read right after the click with no further step, since the animation may
        // move on from Down.
        Assert.Equal("Down", game.Ui.GameScreen.anim!.CurrentStateName);
    }
}
