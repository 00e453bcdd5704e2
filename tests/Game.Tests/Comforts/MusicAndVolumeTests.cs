/*
 * Checks which track plays in each game state and how the player's volumes reach the audio device
 * and the stored preferences. Boot writes a preferences file and a save, then starts the game from
 * them, so a test picks its level, wave and extra preferences through the arguments. Results are
 * read from the host's recorded audio: the music history, the current music level and the effects
 * played. Changes to volume, pause or state are followed by at least one step before they are
 * checked, because the game picks them up as frames run.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Comforts;

/// <summary>The music follows what the game does, and the player's volumes reach the sound device and the preferences.</summary>
public class MusicAndVolumeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-music-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The prefs text is pasted straight into the ints object after CurrentLevel, so it must begin
    /// with a comma, as in ,"MusicVolume":250. The wave argument is the number of waves already
    /// cleared.
    /// </summary>
    private GameHost Boot(int level = 0, int wave = 0, string prefs = "")
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "{\"ints\":{\"HintSeen\":1,\"CurrentLevel\":" + level + prefs + "},\"strings\":{}}");
        File.WriteAllText(Path.Combine(_dir, SaveFile.FileName), "{\"Coins\":40,\"LevelWave\":" + wave + "}");
        return new GameHost(_dir).Boot();
    }

    /// <summary>
    /// The last entry in the history is the track now playing or fading in. With an empty history
    /// the default entry has no track, and the result is null.
    /// </summary>
    private static string? Playing(GameHost game) => game.Host.Audio.Music.LastOrDefault().track?.AssetPath;

    /// <summary>
    /// Levels count from 0, and at wave 0 the levels 0, 4 and 9 give three different loops. The
    /// last row stays on level 0 but has three waves cleared, and the boss loop replaces Wave1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "assets/music/Wave1")]
    [InlineData(4, 0, "assets/music/Wave2")]
    [InlineData(9, 0, "assets/music/Wave3")]
    [InlineData(0, 3, "assets/music/Boss")]
    public void TheMenuHasItsThemeAndAWavePlaysItsGroupsLoopOrTheBossLoop(int level, int wave, string during)
    {
        using var game = Boot(level, wave);
        game.Step();
        Assert.Equal("assets/music/Menu", Playing(game));
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step(2);
        Assert.Equal(during, Playing(game));
        // Crossfades, never cuts.
        Assert.All(game.Host.Audio.Music, m => Assert.True(m.fade > 0f));
    }

    [Fact]
    public void AWonLevelHasItsFanfareAndALossItsStingerThenTheMenuComesBackWithItsTheme()
    {
        using var game = Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        // Sets the cleared waves to the level's full count, which wins the level without a fight
        // on the next frame.
        game.Data.LevelWave = game.Scene.Levels.Count;
        game.Step();
        Assert.Equal("assets/music/Win", Playing(game));
        GameStateHelper.ChangeState(game.World, GameState.Before);
        game.Step(2);
        Assert.Equal("assets/music/Menu", Playing(game));
        GameStateHelper.ChangeState(game.World, GameState.Lose);
        game.Step(2);
        Assert.Equal("assets/music/Lose", Playing(game));
    }

    [Fact]
    public void TheMusicPausesWithTheGameAndSoundOffSilencesItAndEveryEffect()
    {
        using var game = Boot();
        game.Step();
        // No volumes are stored, so all are full and the level is the theme's own 0.8.
        Assert.Equal(0.8f, game.Host.Audio.MusicLevel, 3);
        game.Host.Runtime.SetPaused(true);
        game.Step();
        Assert.True(game.Host.Audio.MusicPaused);
        game.Host.Runtime.SetPaused(false);
        game.Step();
        Assert.False(game.Host.Audio.MusicPaused);

        SoundSettings.Muted = true;
        // Cleared after muting, so the list can only hold effects played while muted. PLAY
        // normally sounds a click and the wave start.
        game.Host.Audio.Clear();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step(2);
        Assert.Equal(0f, game.Host.Audio.MusicLevel);
        Assert.Empty(game.Host.Audio.Played);
    }

    [Fact]
    public void TheVolumesScaleWhatIsPlayedAndAreKeptAsWholePercentages()
    {
        using (var game = Boot())
        {
            game.Step();
            SoundSettings.MasterVolume = 0.5f;
            SoundSettings.MusicVolume = 0.25f;
            SoundSettings.EffectsVolume = 0.8f;
            // The three factors multiply: 0.8 x 0.5 x 0.25 leaves the menu music at 0.1.
            game.Step();
            // The menu theme's own level is 0.8 in its asset.
            Assert.Equal(0.8f * 0.5f * 0.25f, game.Host.Audio.MusicLevel, 4);
            game.Host.Audio.Clear();
            game.Click(game.Ui.MenuScreen.ButtonStart);
            game.Click(game.Ui.GameScreen.ButtonSpawn);
            game.Step(2);
            var buy = Assert.Single(game.Host.Audio.Played, p => p.clip.Name == "sounds/buy");
            var source = game.Find<MergeLine.Scripts.SoundCues>().Single().Source!;
            // Effects take the master and effects volumes, 0.5 x 0.8 = 0.4 of the source's own,
            // and the music volume plays no part.
            Assert.Equal(source.Volume * 0.5f * 0.8f, buy.volume, 3);
        }
        // Starts GameHost directly, because the Boot helper would overwrite the preferences file
        // and lose the stored volumes.
        using (var again = new GameHost(_dir).Boot())
        {
            Assert.Equal((50, 25, 80), (PlayerPrefs.GetInt(SoundSettings.MasterKey), PlayerPrefs.GetInt(SoundSettings.MusicKey), PlayerPrefs.GetInt(SoundSettings.EffectsKey)));
            Assert.Equal(0.25f, SoundSettings.MusicVolume);
        }
    }

    [Fact]
    public void TheMenusSettingsButtonAsksTheWindowForItsPanel()
    {
        using var game = Boot();
        Assert.False(game.Host.Runtime.SettingsRequested);
        game.Click(game.Find<SettingsButton>().Single().Button);
        Assert.True(game.Host.Runtime.SettingsRequested);
    }

    [Fact]
    public void AStoredVolumeOutOfRangeIsFullVolumeWithOneWarning()
    {
        using var game = Boot(prefs: ",\"MusicVolume\":250");
        game.Step();
        Assert.Equal(1f, SoundSettings.MusicVolume);
        // The volume is used during boot and the step and read again above, yet the warning must
        // appear only once.
        Assert.Single(game.Host.Log.Lines, l => l == "Warning: Preference MusicVolume 250 is not a volume from 0 to 100; using 100");
        Assert.Equal(1f, SoundSettings.MasterVolume);
    }
}
