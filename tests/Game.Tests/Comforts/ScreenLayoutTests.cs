/*
 * Boots the game at different window sizes and projects points of the playing field into screen
 * pixels, to check that they land in the free area between the bars. Boot writes the save files
 * into a temporary directory, sets the screen size and only then starts the game. A test reads
 * live UI rectangles to find the upper and lower edge of the free band, Column widens that band to
 * the full screen object, and AssertFieldInside and AssertLabelsFit do the checking. Dispose
 * removes the directory once the test's own game has been disposed.
 */
using System.Numerics;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Comforts;

/// <summary>
/// The field between the bars at every window size: the release point, every platform with its
/// towers and the losing line project into the free part of the screen, and every label fits.
/// </summary>
public class ScreenLayoutTests : IDisposable
{
    // A text may lose a little to rounding, not be squeezed: a label drawn much smaller than
    // designed did not fit its box.
    private const float LeastShareOfDesignedSize = 0.9f;
    /// <summary>
    /// An absolute floor beside the relative one: in a small window a label can keep its designed
    /// share and still be too small to read.
    /// </summary>
    private const float LeastReadablePixels = 12f;

    /// <summary>
    /// xUnit builds a new instance of the class for each theory case, so a fresh GUID keeps one
    /// case from loading the save of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The first-time hint test does not create the directory itself, and Directory.Delete
        // throws on a missing path, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    public static TheoryData<int, int, int> Sizes()
    {
        // Six window sizes times two levels give twelve cases for each test that uses this data.
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (360, 640), (540, 960), (1080, 1920), (1200, 700), (1920, 1080), (2560, 1440) })
            foreach (var level in new[] { 0, 9 })   // eight platforms in two rows; fifteen in three
                data.Add(w, h, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void BetweenWavesTheWholeFieldShowsBetweenTheMenusBarsAndItsLabelsFit(int width, int height, int level)
    {
        using var game = Boot(width, height, level);
        var menu = game.Ui.MenuScreen;
        var upgrades = Child(menu.GameObject, "Upgrades");
        Assert.True(upgrades.ActiveSelf, "the upgrade cards show once a wave was cleared");

        // Screen Y grows downwards: the free band begins at the Bottom of the top bar and ends at
        // the start button or the upgrade cards, whichever reaches higher and so has the smaller
        // Y.
        float top = Rect(Child(menu.GameObject, "Top")).Bottom;
        float bottom = MathF.Min(menu.ButtonStart.GetScreenRect().Y, Rect(upgrades).Y);
        AssertFieldInside(game, Column(menu.GameObject, top, bottom));
        AssertLabelsFit(game);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void DuringAWaveTheWholeFieldShowsBetweenTheHudAndTheBuyButtonAndItsLabelsFit(int width, int height, int level)
    {
        using var game = Boot(width, height, level);
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step(5);
        var screen = game.Ui.GameScreen;
        // The larger Bottom wins, because the band may only begin below the lower of the two
        // elements.
        float top = MathF.Max(Rect(Child(screen.GameObject, "Top")).Bottom, Rect(Child(screen.GameObject, "Boss")).Bottom);
        float bottom = screen.ButtonSpawn.GetScreenRect().Y;
        AssertFieldInside(game, Column(screen.GameObject, top, bottom));
        AssertLabelsFit(game);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(1200, 700)]
    public void TheFirstTimeHintSitsAboveBuyWithoutCoveringTheLosingLine(int width, int height)
    {
        // The Boot helper is bypassed on purpose of the case: it would write HintSeen as 1, and
        // the hint is checked here for a player without that mark.
        using var game = new GameHost(_dir);
        game.Host.Runtime.SetScreenSize(width, height);
        game.Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step(5);
        var hint = GameObject.FindFirstObjectByType<FirstTimeHint>()!.Panel;
        Assert.True(hint.ActiveInHierarchy, "a new player sees the hint in the first wave");
        var screen = game.Ui.GameScreen;
        float top = Rect(Child(screen.GameObject, "Top")).Bottom;
        // The top edge of the hint replaces the buy button as the lower limit. No save with towers
        // was written, so the tower count is not demanded.
        AssertFieldInside(game, Column(screen.GameObject, top, Rect(hint).Y), withTowers: false);
        Assert.True(Rect(hint).Bottom <= screen.ButtonSpawn.GetScreenRect().Y, "the hint covers the buy button");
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
        // The texts go straight into the labels and are measured without a Step in between, so no
        // frame runs that could put the saved balances back.
        game.Ui.MenuScreen.Coins.Value = "1234567";
        game.Ui.MenuScreen.Diamonds.Value = "99999";
        // A balance far beyond the designed one may shrink to fit its pill, but stays readable.
        AssertLabelsFit(game, leastShare: 0.75f);
        game.Click(toggle.Button);
    }

    private GameHost Boot(int width, int height, int level)
    {
        Directory.CreateDirectory(_dir);
        // A player some way in: upgrade cards shown, tall towers on the back rows, every tier on the field.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"),
            "{\"ints\":{\"HintSeen\":1,\"PanelActive\":1,\"CurrentLevel\":" + level + "},\"strings\":{}}");
        // The index is the platform id and the value the tower id, so platform 0 gets tower 5 and
        // platform 14 gets tower 6. Fifteen entries are enough for the larger of the two layouts.
        var tiers = new[] { 5, 4, 3, 5, 4, 3, 2, 1, 3, 4, 5, 2, 1, 6, 6 };
        var slots = string.Join(",", tiers.Select((t, i) => "{\"platformdId\":" + i + ",\"TowerId\":" + t + "}"));
        File.WriteAllText(Path.Combine(_dir, "PlayerData.json"),
            "{\"Coins\":5000,\"Diamonds\":3,\"LevelWave\":1,\"TowerGold\":17,\"Platforms\":[" + slots + "]}");
        // The host is created after both files are on disk, and the size is set before Boot, so
        // the game starts with this save at this window size.
        var game = new GameHost(_dir);
        game.Host.Runtime.SetScreenSize(width, height);
        return game.Boot();
    }

    /// <summary>
    /// Collects named world points first and projects them afterwards, so a failure tells which
    /// part of the field left the free area, and where.
    /// </summary>
    private static void AssertFieldInside(GameHost game, RectF free, bool withTowers = true)
    {
        var points = new List<(string what, Vector3 at)>();
        var start = game.Scene.StartTouch.Position;
        points.Add(("release point", start));
        points.Add(("an enemy's head at the release point", start + new Vector3(0, 2f, 0)));
        foreach (var platform in game.Scene.Platforms)
        {
            var t = platform.Transform;
            // Half the world scale is taken as the distance from centre to rim, which treats the
            // model as one unit across: a scale of 3 puts the rims 1.5 units from the centre.
            float r = t.LossyScale.Z / 2f;
            points.Add(($"platform {platform.Name}, far rim", t.Position + new Vector3(0, 0, r)));
            points.Add(($"platform {platform.Name}, near rim", t.Position + new Vector3(0, 0, -r)));
            points.Add(($"platform {platform.Name}, left and right", t.Position + new Vector3(-t.LossyScale.X / 2f, 0, 0)));
            points.Add(($"platform {platform.Name}, right", t.Position + new Vector3(t.LossyScale.X / 2f, 0, 0)));
        }
        foreach (var tower in game.Find<Tower>())
            points.Add(($"top of the tier {tower.TowerData.Id} tower", tower.Transform.Position + new Vector3(0, 1.5f, 0)));
        // The search includes inactive objects, so the line is found even while its LoseActor is
        // switched off. Checking the two ends is enough: a straight line projects to a straight
        // line, and a rectangle that holds both ends holds what lies between.
        var stripe = GameObject.FindFirstObjectByType<LoseActor>(includeInactive: true)!.Transform.Find("Stripe")!;
        points.Add(("losing line, one end", stripe.Position + new Vector3(stripe.LossyScale.X / 2f, 0, 0)));
        points.Add(("losing line, other end", stripe.Position - new Vector3(stripe.LossyScale.X / 2f, 0, 0)));

        // With no towers the loop above adds no points and the check would pass without testing
        // them. One platform fewer than the full count is tolerated.
        if (withTowers) Assert.True(game.Find<Tower>().Count >= game.Scene.Platforms.Count - 1, "the saved towers stand on the field");
        foreach (var (what, at) in points)
        {
            var p = game.ScreenOf(at);
            Assert.True(free.Contains(p), $"{what} at {at} shows at {p}, outside the free area {free}");
        }
    }

    private static void AssertLabelsFit(GameHost game, float leastShare = LeastShareOfDesignedSize)
    {
        var texts = new List<Text>();
        game.Ui.GameObject.GetComponentsInChildren(texts);
        var screen = new RectF(0, 0, game.Host.Runtime.ScreenWidth, game.Host.Runtime.ScreenHeight);
        foreach (var text in texts)
        {
            // An empty text draws nothing, so its size and place do not matter.
            if (string.IsNullOrEmpty(text.Value)) continue;
            string name = text.Transform.GetPath() + $" \"{text.Value}\"";
            float designed = TextFit.NominalPixels(text);
            float drawn = text.FittedPixelSize;
            // With the default share, a label designed at 40 px passes at 36 px and fails below
            // that.
            Assert.True(drawn >= designed * leastShare, $"{name} is squeezed to {drawn:0.#} px from {designed:0.#} px: its box is too small");
            // This catches what the share lets through: a label designed at 13 px may shrink to
            // 11.7 px by the 0.9 rule, yet fails here.
            Assert.True(drawn >= LeastReadablePixels, $"{name} is drawn {drawn:0.#} px tall, too small to read");
            var rect = text.GetScreenRect();
            // Half a pixel of slack on each side absorbs rounding in the layout.
            Assert.True(rect.X >= screen.X - 0.5f && rect.Right <= screen.Right + 0.5f && rect.Y >= -0.5f && rect.Bottom <= screen.Bottom + 0.5f,
                $"{name} at {rect} leaves the screen");
        }
    }

    private static RectF Column(GameObject screen, float top, float bottom)
    {
        var column = Rect(screen);
        return RectF.FromMinMax(new Vector2(column.X, top), new Vector2(column.Right, bottom));
    }

    private static RectF Rect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Throws with both names when the child is missing, so a renamed UI object shows up as such
    /// and not as a null reference further on.
    /// </summary>
    private static GameObject Child(GameObject parent, string name) =>
        parent.Transform.Find(name)?.GameObject ?? throw new InvalidOperationException($"{parent.Name} has no child {name}");
}
