/*
 * Boots the game at a range of window sizes and checks, in screen pixels, where points of the
 * field land against the rectangles that the UI graphics take up. Boot writes preferences and a
 * save into the test's own temporary folder before GameHost is built, then sets the window size
 * before the game starts. AssertFieldClearOf projects the field's points and returns their bounds,
 * and the tests compare cards and buttons with those bounds or hand them to AssertWideHud.
 * AssertLabelsFit judges the texts as they stand at the moment of the call, so clicks and label
 * changes must come before it.
 */
using System.Numerics;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Comforts;

/// <summary>
/// The field and the HUD at every window size: the release point with its gate, every platform
/// with its towers and the losing line show on screen with no piece of the showing screen over
/// them; towers and their tier digits are big enough to read; wide windows put the HUD across the
/// top and the cards, the progress and PLAY or BUY in columns beside a field that fills the
/// height; and every label fits.
/// </summary>
public class ScreenLayoutTests : IDisposable
{
    // A text may lose a little to rounding, not be squeezed: a label drawn much smaller than
    // designed did not fit its box.
    private const float LeastShareOfDesignedSize = 0.9f;
    /// <summary>
    /// This floor holds beside the share above: a label designed at 13 px could shrink to 11.7 px
    /// by the share alone, but fails here.
    /// </summary>
    private const float LeastReadablePixels = 12f;
    // Comfortaa Bold, the tier digits' font: a digit is 781 of the 1115 units from its ascent to
    // its descent, the height a label's size is drawn at.
    private const float DigitShareOfLabel = 781f / 1115f;
    // The gate stands behind the release point: 7.5 wide, 2.8 tall, 1.5 to 1.8 beyond it (prefabs/level/Field).
    private static readonly Vector3[] GateCorners = [new(-3.75f, 2.8f, 1.8f), new(3.75f, 2.8f, 1.8f)];

    /// <summary>
    /// xUnit builds a new instance for each case, so each case gets a folder of its own and no save
    /// leaks into the next one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-layout-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each case, once its GameHost has been disposed by the using in the test. The
    /// check covers a case that ended before the folder was made.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The flag is the layout each size must get. The square 1000 x 1000 still counts as narrow and
    /// 1280 x 1024 already as wide, so these two rows bracket the switch between the layouts.
    /// </summary>
    private static readonly (int W, int H, bool Wide)[] Windows =
    [
        (360, 640, false), (540, 960, false), (1080, 1920, false), (1000, 1000, false),
        (1280, 1024, true), (1200, 800, true), (1200, 700, true), (1280, 800, true), (1920, 1080, true), (2560, 1440, true), (3440, 1440, true),
    ];

    /// <summary>
    /// Crosses eleven windows with two levels, which gives 22 cases. The level is the zero-based
    /// number that Boot writes as CurrentLevel, so 9 is the tenth level.
    /// </summary>
    public static TheoryData<int, int, bool, int> Sizes()
    {
        var data = new TheoryData<int, int, bool, int>();
        foreach (var (w, h, wide) in Windows)
            foreach (var level in new[] { 0, 9 })   // eight platforms in two rows; fifteen in three
                data.Add(w, h, wide, level);
        return data;
    }

    // The figures a player needs to read the field: a tier-1 tower's width and a tier digit's height, in pixels.
    public static TheoryData<int, int, float, float> Readable() => new()
    {
        { 360, 640, 0f, 10f },
        { 540, 960, 0f, 12f },
        { 1920, 1080, 60f, 16f },
    };

    /// <summary>
    /// Measures the menu straight after boot. The field's bounds are taken first because the checks
    /// on cards, stage icons and PLAY are relative to them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void BetweenWavesTheWholeFieldShowsClearOfTheMenuAndItsLabelsFit(int width, int height, bool wide, int level)
    {
        using var game = Boot(width, height, level);
        var menu = game.Ui.MenuScreen;
        var upgrades = Child(menu.GameObject, "Upgrades");
        Assert.True(upgrades.ActiveSelf, "the upgrade cards show once a wave was cleared");
        // Checked before any geometry: if the game had picked the other layout, the branch below
        // would judge it by the wrong rules and its messages would mislead.
        Assert.Equal(wide, GameObject.FindFirstObjectByType<WideLayout>()!.IsWide);

        var field = AssertFieldClearOf(game, menu.GameObject);
        var cards = menu.UpgradePanel.Select(p => p.UpgradeButton.GetScreenRect()).ToList();
        var stages = menu._levelObject.Select(i => i.Image.GetScreenRect()).ToList();
        var play = menu.ButtonStart.GetScreenRect();
        if (wide)
        {
            // Cards and stage icons together form the left column, and the right edge of the
            // widest one is what AssertWideHud takes as the column's border.
            Assert.All(cards.Concat(stages), r => Assert.True(r.Right <= field.X, $"{r} is not in the column left of the field {field}"));
            AssertWideHud(game, Child(menu.GameObject, "Top"), field, cards.Concat(stages).Max(r => r.Right), play);
        }
        else
        {
            // Screen y grows downwards, so a card below the field has its top edge Y at or past
            // field.Bottom, while a stage icon above it has its Bottom at or before field.Y.
            Assert.All(cards, r => Assert.True(r.Y >= field.Bottom, $"the card {r} is not below the field {field}"));
            Assert.All(stages, r => Assert.True(r.Bottom <= field.Y, $"the stage icon {r} is not above the field {field}"));
            Assert.True(play.Y >= field.Bottom && play.Y >= cards.Max(c => c.Bottom), $"PLAY {play} is not at the bottom");
        }
        AssertLabelsFit(game);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void DuringAWaveTheWholeFieldShowsClearOfTheHudAndItsLabelsFit(int width, int height, bool wide, int level)
    {
        using var game = Boot(width, height, level);
        game.Click(game.Ui.MenuScreen.ButtonStart);
        // Lets the game run on for a second, so the screen is measured during play and not in the
        // frame of the click.
        game.Host.StepSeconds(1f);
        var screen = game.Ui.GameScreen;
        var field = AssertFieldClearOf(game, screen.GameObject);
        var buy = screen.ButtonSpawn.GetScreenRect();
        if (wide)
        {
            // During a wave the progress label takes the part that the cards and stage icons have
            // in the menu: its right edge is the left column's border.
            var progress = Find<WaveCounter>().Label.GetScreenRect();
            Assert.True(progress.Right <= field.X, $"the wave's progress {progress} is not in the column left of the field {field}");
            AssertWideHud(game, Child(screen.GameObject, "Top"), field, progress.Right, buy);
        }
        else Assert.True(buy.Y >= field.Bottom, $"BUY {buy} is not below the field {field}");
        AssertLabelsFit(game);
    }

    /// <summary>
    /// A distance is never negative, so the rows with 0 for the tower's width judge only the
    /// digits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readable))]
    public void TowersAndTheirTierDigitsAreBigEnoughToReadOnEveryPlatform(int width, int height, float towerPixels, float digitPixels)
    {
        // Each pass disposes its game before the next one boots, and Boot overwrites the
        // preferences and the save, so the second level does not start from what the first one
        // stored there.
        foreach (var level in new[] { 0, 9 })
        {
            using var game = Boot(width, height, level);
            Measure("the menu");
            game.Click(game.Ui.MenuScreen.ButtonStart);
            game.Host.StepSeconds(1f);
            Measure("a wave");

            // Called once in the menu and once in the wave. It reads the camera and the towers
            // anew each time, so a view that changes with PLAY is measured in both states.
            void Measure(string when)
            {
                var camera = Camera.Main!.Transform;
                // The width comes from the prefab's collider, so a platform that holds a higher
                // tier or nothing can still be measured for a tier-1 tower.
                var tier1 = game.Host.Runtime.Content.LoadPrefab("prefabs/towers/Tower1").GetComponent<BoxCollider>()!.Size.X;
                foreach (var platform in game.Scene.Platforms)
                {
                    var at = platform.Transform.Position;
                    // Both points are moved along the camera's own right axis, which keeps them at
                    // the same depth, so the distance is the full width without foreshortening.
                    float across = Vector2.Distance(game.ScreenOf(at - camera.Right * tier1 / 2), game.ScreenOf(at + camera.Right * tier1 / 2));
                    Assert.True(across >= towerPixels, $"level {level + 1}, {when}: a tier-1 tower on {platform.Name} is {across:0.#} px across, not {towerPixels}");
                }
                foreach (var tower in game.Find<Tower>())
                {
                    var label = tower.GetComponent<WorldLabel>()!;
                    var p = label.WorldPosition;
                    // Projects the label's whole height along the camera's up axis, then keeps the
                    // digit's share of about 0.70: a label 20 px tall has a digit of about 14 px,
                    // and a 16 px digit needs a label of nearly 23 px.
                    float digit = Vector2.Distance(game.ScreenOf(p), game.ScreenOf(p + camera.Up * label.Size)) * DigitShareOfLabel;
                    Assert.True(digit >= digitPixels, $"level {level + 1}, {when}: the digit {label.Text} of a tower is {digit:0.#} px tall, not {digitPixels}");
                }
            }
        }
    }

    /// <summary>
    /// Does not go through Boot, whose preferences set HintSeen and would keep the hints away. The
    /// folder starts without a save, so this is a new player.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(1920, 1080)]
    public void TheFirstTimeHintsShowBesideTheFieldAndClearOfPlayAndBuy(int width, int height)
    {
        using var game = new GameHost(_dir);
        game.Host.Runtime.SetScreenSize(width, height);
        game.Boot();
        game.Step();
        var hints = Find<FirstTimeHint>();
        Assert.True(hints.MenuPanel!.ActiveInHierarchy, "a new player sees the menu's hint before the first PLAY");
        // A new player has no saved towers, so the count of towers is not asserted; platforms,
        // gate and losing line are still checked.
        AssertFieldClearOf(game, game.Ui.MenuScreen.GameObject, withTowers: false);
        // Compares whole rectangles, which is stricter than the point checks on the field:
        // touching any part of the button's area fails.
        Assert.False(Rect(hints.MenuPanel).Overlaps(game.Ui.MenuScreen.ButtonStart.GetScreenRect()), "the hint covers PLAY");
        AssertLabelsFit(game);

        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Host.StepSeconds(1f);
        Assert.True(hints.Panel.ActiveInHierarchy, "a new player sees the hint in the first wave");
        // The menu's hint has to go when the wave's hint comes, or both would be up at once.
        Assert.False(hints.MenuPanel.ActiveInHierarchy);
        AssertFieldClearOf(game, game.Ui.GameScreen.GameObject, withTowers: false);
        Assert.False(Rect(hints.Panel).Overlaps(game.Ui.GameScreen.ButtonSpawn.GetScreenRect()), "the hint covers the buy button");
        AssertLabelsFit(game);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    public void SoundOffAndLongBalancesStillFitTheirPills(int width, int height)
    {
        using var game = Boot(width, height, 0);
        var toggle = GameObject.FindFirstObjectByType<SoundToggle>()!;
        game.Click(toggle.Button);
        Assert.Equal("SOUND OFF", toggle.Label.Value);
        // Written straight into the labels, not into the saved balances, and no frame runs before
        // the check, so the game has no chance to put the real numbers back.
        game.Ui.MenuScreen.Coins.Value = "1234567";
        game.Ui.MenuScreen.Diamonds.Value = "99999";
        // A balance far beyond the designed one may shrink to fit its pill, but stays readable.
        AssertLabelsFit(game, leastShare: 0.75f);
        game.Click(toggle.Button);
    }

    private GameHost Boot(int width, int height, int level)
    {
        // File.WriteAllText does not create folders, so this has to come before the two writes.
        Directory.CreateDirectory(_dir);
        // A player some way in: upgrade cards shown, tall towers on the back rows, every tier on the field.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"),
            "{\"ints\":{\"HintSeen\":1,\"PanelActive\":1,\"CurrentLevel\":" + level + "},\"strings\":{}}");
        // The position in the array is the platform's id: id 0 gets tier 5 and id 14 gets tier 6.
        // Fifteen entries are enough for the larger of the two fields. The key platformdId must
        // keep the spelling the save uses.
        var tiers = new[] { 5, 4, 3, 5, 4, 3, 2, 1, 3, 4, 5, 2, 1, 6, 6 };
        var slots = string.Join(",", tiers.Select((t, i) => "{\"platformdId\":" + i + ",\"TowerId\":" + t + "}"));
        File.WriteAllText(Path.Combine(_dir, "PlayerData.json"),
            "{\"Coins\":5000,\"Diamonds\":3,\"LevelWave\":1,\"TowerGold\":17,\"Platforms\":[" + slots + "]}");
        // Both files must be in place before this, and the size must be set before Boot so that
        // the first layout is already made for this window.
        var game = new GameHost(_dir);
        game.Host.Runtime.SetScreenSize(width, height);
        return game.Boot();
    }

    /// <summary>Asserts every point of the field shows on screen and under no graphic of the screen; returns the points' bounds.</summary>
    private static RectF AssertFieldClearOf(GameHost game, GameObject screen, bool withTowers = true)
    {
        // Each point carries a name, so a failure says which part of the field is hidden. Only
        // these points are tested: a new part of the field needs points of its own here.
        var points = new List<(string what, Vector3 at)>();
        var start = game.Scene.StartTouch.Position;
        points.Add(("release point", start));
        points.Add(("an enemy's head at the release point", start + new Vector3(0, 2f, 0)));
        foreach (var corner in GateCorners) points.Add(("the top of the gate", start + corner));
        foreach (var platform in game.Scene.Platforms)
        {
            var t = platform.Transform;
            // Half the scale is the distance from centre to rim, for a platform one unit across
            // before scaling: a scale of 3 puts the rims 1.5 units out.
            float r = t.LossyScale.Z / 2f;
            points.Add(($"platform {platform.Name}, far rim", t.Position + new Vector3(0, 0, r)));
            points.Add(($"platform {platform.Name}, near rim", t.Position + new Vector3(0, 0, -r)));
            points.Add(($"platform {platform.Name}, left", t.Position + new Vector3(-t.LossyScale.X / 2f, 0, 0)));
            points.Add(($"platform {platform.Name}, right", t.Position + new Vector3(t.LossyScale.X / 2f, 0, 0)));
        }
        foreach (var tower in game.Find<Tower>())
            points.Add(($"top of the tier {tower.TowerData.Id} tower", tower.Transform.Position + new Vector3(0, 1.5f, 0)));
        // The search includes inactive objects, so the line is found even while it is switched
        // off. Both points lie on the stripe's edge towards -z, the direction in which enemies
        // walk.
        var stripe = GameObject.FindFirstObjectByType<LoseActor>(includeInactive: true)!.Transform.Find("Stripe")!;
        points.Add(("losing line, one end", stripe.Position + new Vector3(stripe.LossyScale.X / 2f, 0, -stripe.LossyScale.Z / 2f)));
        points.Add(("losing line, other end", stripe.Position - new Vector3(stripe.LossyScale.X / 2f, 0, stripe.LossyScale.Z / 2f)));

        // Guards against an empty pass: without towers their tops would not be in the list and
        // nothing would be checked. One platform may stay free, so eight platforms need at least
        // seven towers.
        if (withTowers) Assert.True(game.Find<Tower>().Count >= game.Scene.Platforms.Count - 1, "the saved towers stand on the field");
        var window = new RectF(0, 0, game.Host.Runtime.ScreenWidth, game.Host.Runtime.ScreenHeight);
        var hud = new List<Graphic>();
        screen.GetComponentsInChildren(hud);
        // A graphic with zero alpha draws nothing and may lie over the field; a faint one counts
        // as a cover over its whole rectangle.
        var covers = hud.Where(g => g.GameObject.ActiveInHierarchy && g.Color.A > 0f).ToList();
        var seen = new List<Vector2>();
        foreach (var (what, at) in points)
        {
            var p = game.ScreenOf(at);
            seen.Add(p);
            Assert.True(window.Contains(p), $"{what} at {at} shows at {p}, off the window {window}");
            foreach (var g in covers)
                Assert.False(g.GetScreenRect().Contains(p), $"{what} at {at} shows at {p}, under {g.Transform.GetPath()} {g.GetScreenRect()}");
        }
        // The release point is in the list in every case, so there is at least one point and Min
        // and Max cannot fail on an empty list.
        return RectF.FromMinMax(new Vector2(seen.Min(p => p.X), seen.Min(p => p.Y)), new Vector2(seen.Max(p => p.X), seen.Max(p => p.Y)));
    }

    // A wide window: the HUD across the whole top, a field that fills the height (or, when the
    // columns leave it less room across, their whole gap), PLAY or BUY large and beside it.
    private static void AssertWideHud(GameHost game, GameObject top, RectF field, float leftColumn, RectF button)
    {
        float w = game.Host.Runtime.ScreenWidth, h = game.Host.Runtime.ScreenHeight;
        var bar = Rect(Child(top, "Back"));
        Assert.True(bar.X <= 0f && bar.Right >= w && bar.Y <= 0f, $"the HUD {bar} does not span the top of a {w} px window");
        // The room left for the field, from the left column's right edge to the button's left
        // edge.
        float gap = button.X - leftColumn;
        // Either condition is enough. In a window 700 px tall the field must be 525 px high or,
        // with a gap of 600 px, 510 px wide.
        Assert.True(field.Height >= 0.75f * h || field.Width >= 0.85f * gap,
            $"the field is {field.Width:0} x {field.Height:0} px, in a {h} px tall window with {gap:0} px between the columns");
        Assert.True(button.X >= field.Right, $"{button} is not beside the field {field}");
        // Keeps the button from drifting to the far edge of a very wide window: at 1920 px across
        // it may stand at most about 154 px from the field.
        Assert.True(button.X - field.Right <= 0.08f * w, $"{button} stands {button.X - field.Right:0} px from the field {field}");
        Assert.True(button.Height >= 0.09f * h, $"{button} is small for a {h} px tall window");
    }

    /// <summary>
    /// Walks the texts under the UI's root, not just those of one screen. A caller may pass a lower
    /// share when it puts in longer text than the design expects.
    /// </summary>
    private static void AssertLabelsFit(GameHost game, float leastShare = LeastShareOfDesignedSize)
    {
        var texts = new List<Text>();
        game.Ui.GameObject.GetComponentsInChildren(texts);
        var screen = new RectF(0, 0, game.Host.Runtime.ScreenWidth, game.Host.Runtime.ScreenHeight);
        foreach (var text in texts)
        {
            // An empty label draws nothing, so its size and place say nothing about the layout.
            if (string.IsNullOrEmpty(text.Value)) continue;
            string name = text.Transform.GetPath() + $" \"{text.Value}\"";
            float designed = TextFit.NominalPixels(text);
            float drawn = text.FittedPixelSize;
            // With the default share a label designed at 40 px must be drawn at 36 px or more;
            // with 0.75, at 30 px or more.
            Assert.True(drawn >= designed * leastShare, $"{name} is squeezed to {drawn:0.#} px from {designed:0.#} px: its box is too small");
            Assert.True(drawn >= LeastReadablePixels, $"{name} is drawn {drawn:0.#} px tall, too small to read");
            var rect = text.GetScreenRect();
            // Half a pixel of slack on each side allows for rounding of a label that sits right at
            // the edge.
            Assert.True(rect.X >= screen.X - 0.5f && rect.Right <= screen.Right + 0.5f && rect.Y >= -0.5f && rect.Bottom <= screen.Bottom + 0.5f,
                $"{name} at {rect} leaves the screen");
        }
    }

    /// <summary>
    /// Inactive objects count too, so a panel can be found before it is shown. A missing component
    /// comes back as null and only fails where it is used.
    /// </summary>
    private static T Find<T>() where T : class => GameObject.FindFirstObjectByType<T>(includeInactive: true)!;

    private static RectF Rect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Throws with both names when the child is missing, so a renamed object is reported here and
    /// not as a null reference later.
    /// </summary>
    private static GameObject Child(GameObject parent, string name) =>
        parent.Transform.Find(name)?.GameObject ?? throw new InvalidOperationException($"{parent.Name} has no child {name}");
}
