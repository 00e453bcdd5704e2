/*
 * Plays waves, a loss and a merge to check the banner, the level card, the camera shake and the
 * merge pop. Most tests run the same scenario twice, with the effect's component enabled and
 * disabled, and compare what the rules left behind: the save text, the tower's place or its body.
 * The helpers Lose and Merge, and the local function Play, each own one game and dispose it before
 * returning, so the paired runs follow one another. PlayWave relies on the menu being up when it
 * is called and leaves it up again, which lets calls be chained through a level.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Enemies;
using MergeLine.Game.Tests.Support;
using MergeLine.Game.Tests.Towers;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Comforts;

/// <summary>The big moments appear on the rule events they present and change nothing the rules keep.</summary>
public class MomentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-moments-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // Four tier-4 towers hold level 1 comfortably.
    private GameHost Boot(string name)
    {
        // Each name gets its own subfolder, so two games booted by one test start from identical
        // files instead of the second continuing the first one's save.
        string dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"ints\":{\"HintSeen\":1,\"PanelActive\":1,\"CurrentLevel\":0},\"strings\":{}}");
        // Gives one entry each for platforms 0 to 3, all with TowerId 4. No test using this save
        // buys or merges, so tier 4 is also the best tower the level card can name.
        string towers = string.Join(",", Enumerable.Range(0, 4).Select(p => "{\"platformdId\":" + p + ",\"TowerId\":4}"));
        // Coins and diamonds start above zero, so a card that showed the player's totals instead
        // of what the level earned would fail.
        File.WriteAllText(Path.Combine(dir, SaveFile.FileName), "{\"Coins\":40,\"Diamonds\":5,\"LevelWave\":0,\"TowerGold\":10,\"Platforms\":[" + towers + "]}");
        return new GameHost(dir).Boot();
    }

    /// <summary>
    /// The banner and the card are looked up before they have appeared, so inactive objects must be
    /// included.
    /// </summary>
    private static T Find<T>() where T : class => GameObject.FindFirstObjectByType<T>(includeInactive: true)!;

    // Plays the wave the menu offers until it is cleared, calling back on the frame it is.
    private static void PlayWave(GameHost game, Action? onCleared = null)
    {
        // Clearing the wave raises this number, so it has to be read before PLAY. The wait below
        // ends on a win or a loss, and the assertion after it tells the two apart.
        int wave = game.Data.LevelWave;
        game.Host.StepSeconds(0.7f);
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.True(game.RunUntil(() => game.Data.LevelWave > wave || game.Runtime.GameState == GameState.Lose), "the wave never ended");
        Assert.NotEqual(GameState.Lose, game.Runtime.GameState);
        // Runs before the wait for the menu, so the callback can step frames while the end-of-wave
        // display is still up.
        onCleared?.Invoke();
        Assert.True(game.RunUntil(() => game.Ui.MenuScreen.GameObject.ActiveSelf), "the menu never came back");
    }

    [Fact]
    public void AClearedWaveShowsItsBannerWithItsDiamondsAndTheLastWaveTheLevelsSummary()
    {
        using var game = Boot("played");
        var banner = Find<WaveCleared>();
        var card = Find<LevelComplete>();
        int waves = game.Scene.Levels.Count;
        int diamonds = game.Static.Tuning.WaveDiamonds;
        int coinsBefore = game.Data.Coins, diamondsBefore = game.Data.Diamonds;

        // Stops one short of the level's wave count, because the last wave has a different display
        // and is played separately below.
        for (int w = 1; w < waves; w++)
        {
            int cleared = w;
            PlayWave(game, () =>
            {
                game.Step(2);
                Assert.True(banner.Showing, $"no banner after wave {cleared}");
                Assert.False(card.Showing);
                Assert.Equal($"Wave {cleared} cleared!", banner.Title.Value);
                Assert.Equal("+" + diamonds, banner.DiamondsText!.Value);
                // Waits for the banner's own duration plus a tenth of a second, so changing
                // Seconds doesn't break the test.
                game.Host.StepSeconds(banner.Seconds + 0.1f);
                Assert.False(banner.Showing, "the banner outstayed its time");
            });
        }
        Assert.False(banner.Showing);

        PlayWave(game, () =>
        {
            game.Step(2);
            Assert.True(card.Showing);
            Assert.False(banner.Showing, "the last wave has the level card, not the banner");
            // Everything the level paid, counted from the rules' own record.
            int gold = card.GoldEarned;
            // Without this, a level that paid nothing would pass the next check as 0 equals 0.
            Assert.True(gold > 0);
            Assert.Equal(game.Data.Coins - coinsBefore, gold);
            Assert.Equal(game.Data.Diamonds - diamondsBefore, card.DiamondsEarned);
            // Diamonds are checked against two sources, the change in the player's record and the
            // number of waves times the tuned reward, so a wave paid twice or not at all is
            // noticed.
            Assert.Equal(waves * diamonds, card.DiamondsEarned);
            Assert.Equal("+" + gold, card.GoldText!.Value);
            Assert.Equal("+" + waves * diamonds, card.DiamondsText!.Value);
            Assert.Equal("Best tower: tier 4", card.TierText!.Value);
        });
        Assert.False(card.Showing);
    }

    [Fact]
    public void TheBannerAndTheCardChangeNoRecord()
    {
        // Plays the whole level and returns the save as text. Comparing whole texts catches a
        // difference in any saved value, not just in coins or diamonds.
        string Play(bool moments)
        {
            using var game = Boot(moments ? "with" : "without");
            // Switched after boot but before the first wave, so the two runs differ only in these
            // components.
            Find<WaveCleared>().Enabled = moments;
            Find<LevelComplete>().Enabled = moments;
            for (int w = 0; w < game.Scene.Levels.Count; w++) PlayWave(game);
            return game.SaveText();
        }
        Assert.Equal(Play(moments: false), Play(moments: true));
    }

    [Fact]
    public void ALossShakesTheCameraThenLeavesItWhereTheFramingPutItAndTheTowersFallAlike()
    {
        var shaken = Lose(shake: true);
        var still = Lose(shake: false);
        Assert.True(shaken.Widest > 0.1f, $"the camera moved only {shaken.Widest}");
        Assert.Equal(0f, still.Widest);
        // Exactly zero, not nearly: a shake that left even a small offset would shift the field
        // for good.
        Assert.Equal(0f, shaken.Settled);
        // The blast throws the tower the same way whether the screen shakes or not.
        Assert.Equal(still.Tower, shaken.Tower);
    }

    // A loss to one walker at the line: how far the camera strayed from its framed place while the
    // shake ran, how far it stands from it afterwards, and where the knocked-over tower lies.
    private static (float Widest, float Settled, Vector3 Tower) Lose(bool shake)
    {
        using var game = new GameHost(tweak: EnemyKit.FirstWave(false, EnemyKit.Walker)).Boot();
        var wave = EnemyKit.StartWave(game);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        var camera = Camera.Main!.Transform;
        var shaker = camera.GetComponent<LossShake>()!;
        shaker.Enabled = shake;
        // Home is taken only when the framing has come to rest. Measured during a glide, the rest
        // of the glide would count as shake, and the run without shake would not read 0.
        Assert.True(game.RunUntil(() => !camera.GetComponent<FieldFraming>()!.Gliding, 120));
        var home = camera.Position;

        // Puts the walker on the line at once, so the loss comes without waiting for its walk.
        wave[0].Transform.Position = EnemyKit.LinePoint(game);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Lose, 10));
        float widest = 0f;
        for (int f = 0; f < 20; f++)
        {
            game.Step();
            // Keeps the largest distance over twenty frames, since a shaking camera can pass close
            // to home on any single one.
            widest = MathF.Max(widest, Vector3.Distance(home, camera.Position));
        }
        game.Host.StepSeconds(shaker.Seconds + 0.2f);
        return (widest, Vector3.Distance(home, camera.Position), Assert.Single(game.Find<Tower>()).Transform.Position);
    }

    [Fact]
    public void AMergePopsTheNewTowersModelsAndLeavesItsBodyAndTheRecordAsTheRulesDo()
    {
        var popped = Merge(pop: true);
        var plain = Merge(pop: false);
        Assert.True(popped.Widest > 1.2f, $"the merged tower swelled only to {popped.Widest}");
        Assert.Equal(1f, plain.Widest);
        Assert.Equal(1f, popped.Settled);
        Assert.Equal(plain.Body, popped.Body);
        Assert.Equal(plain.Save, popped.Save);
    }

    // Two tier-1 towers merged by a drag: the largest drawing scale the new tower's models took,
    // their scale once the pop is over, the body the rules see (place, scale, collider) and the save.
    private static (float Widest, float Settled, (Vector3, Vector3, Vector3) Body, string Save) Merge(bool pop)
    {
        // The pairs are platform and tier: two tier-1 towers, on platforms 0 and 1.
        using var game = TowerField.Playing([(0, 1), (1, 1)]);
        Find<MergePop>().Enabled = pop;
        var twin = game.StandingOn(1);
        game.Press(game.ScreenOfTower(game.StandingOn(0)));
        game.MoveTo(game.ScreenOfTower(twin), 12);
        game.Release(game.ScreenOfTower(twin));
        var merged = Assert.Single(game.Find<Tower>());
        Assert.Equal(2, merged.TowerData.Id);
        var models = new List<ModelRenderer>();
        merged.GameObject.GetComponentsInChildren(models);
        Assert.NotEmpty(models);
        // Starts at 1, the normal drawing scale, so the plain run returns exactly 1 unless some
        // model is drawn larger.
        float widest = 1f;
        for (int f = 0; f < 60; f++)
        {
            // Sampled before each step, so the frame on which the merged tower is found counts
            // too.
            widest = MathF.Max(widest, models.Max(m => m.DrawScale));
            game.Step();
        }
        // The pop is read from the models' DrawScale, while the body comes from the transform and
        // the collider. A pop made by scaling the transform would change LossyScale and fail the
        // comparison.
        var box = merged.GetComponent<BoxCollider>()!;
        return (widest, models.Max(m => m.DrawScale), (merged.Transform.Position, merged.Transform.LossyScale, box.Size), game.SaveText());
    }
}
