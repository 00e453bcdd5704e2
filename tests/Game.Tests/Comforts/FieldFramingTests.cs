using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Comforts;

/// <summary>
/// The field never jumps under the pointer: a new framing is eased into over about a third of a
/// second, never while a tower is held, and a drag lands where the pointer is meanwhile.
/// </summary>
public class FieldFramingTests
{
    private static FieldFraming Framing() => GameObject.FindFirstObjectByType<FieldFraming>()!;

    private static Vector3 Camera() => Framing().Transform.Position;

    private static ref Platform PlatformAt(GameHost game, int index) => ref game.World.GetFilter<Filter<Platform>>().Get1(index);

    private static Vector2 Grip(GameHost game, Tower tower) => game.ScreenOf(tower.Transform.Position + new Vector3(0, 0.4f, 0));

    /// <summary>A new player's first wave, two towers bought, the hint over BUY still up.</summary>
    private static GameHost FirstWaveWithTwoTowers(int width = 540, int height = 960)
    {
        var game = new GameHost();
        game.Host.Runtime.SetScreenSize(width, height);
        game.Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Host.StepSeconds(1f);
        Assert.True(GameObject.FindFirstObjectByType<FirstTimeHint>()!.Panel.ActiveInHierarchy, "the first wave shows its hint");
        Assert.False(Framing().Gliding);
        return game;
    }

    [Fact]
    public void MergingAwayTheFirstHintEasesTheFieldToItsNewPlaceInAThirdOfASecond()
    {
        using var game = FirstWaveWithTwoTowers();
        var before = Camera();
        game.Host.Drag(Grip(game, PlatformAt(game, 0).Tower), Grip(game, PlatformAt(game, 1).Tower));
        Assert.Equal(2, PlatformAt(game, 1).Tower.TowerData.Id);
        var framing = Framing();
        Assert.True(game.RunUntil(() => framing.Gliding, 3), "the hint went with the merge, so the field takes more room");
        var after = framing.Destination;
        float distance = Vector3.Distance(before, after);
        Assert.True(distance > 0.1f, $"the new framing is only {distance} away");
        Assert.True(Vector3.Distance(before, Camera()) < 0.01f * distance, "the field moved before the glide began");

        // A twentieth of a second later the field has barely started to move, as a slow start does.
        game.Host.StepSeconds(0.05f);
        Assert.True(Vector3.Distance(before, Camera()) < 0.2f * distance, "the field jumped instead of easing");
        game.Host.StepSeconds(0.1f);
        float halfway = Vector3.Distance(before, Camera()) / distance;
        Assert.InRange(halfway, 0.2f, 0.8f);
        game.Host.StepSeconds(0.2f);
        Assert.False(framing.Gliding);
        Assert.Equal(after, Camera());
    }

    [Fact]
    public void WhileATowerIsHeldTheFieldStaysWhateverWouldReframeItAndMovesOnlyOnceItIsDropped()
    {
        using var game = FirstWaveWithTwoTowers();
        var tower = PlatformAt(game, 0).Tower;
        var before = Camera();
        var grip = Grip(game, tower);
        game.Host.PointerDown(grip);
        game.Step(2);
        var over = game.ScreenOf(PlatformAt(game, 4).Transform.Position);
        game.Host.PointerMove(over);
        game.Step(10);

        // The window grows and the hint goes away with the tower still in hand.
        game.Host.Runtime.SetScreenSize(600, 960);
        PlayerPrefs.SetInt(FirstTimeHint.Key, 1);
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            Assert.Equal(before, Camera());
        }

        game.Host.PointerUp(over);
        game.Step();
        Assert.Same(tower, PlatformAt(game, 4).Tower);
        game.Host.StepSeconds(0.5f);
        Assert.NotEqual(before, Camera());
        Assert.False(Framing().Gliding);
    }

    [Fact]
    public void ADragThatStartsWhileTheFieldIsEasingLandsWhereThePointerLetsGo()
    {
        using var game = FirstWaveWithTwoTowers();
        game.Host.Drag(Grip(game, PlatformAt(game, 0).Tower), Grip(game, PlatformAt(game, 1).Tower));
        Assert.True(game.RunUntil(() => Framing().Gliding, 3));
        game.Host.StepSeconds(0.1f);
        Assert.True(Framing().Gliding);

        // Aimed where the player sees the tower and the free platform now, mid-glide.
        var merged = PlatformAt(game, 1).Tower;
        game.Host.Drag(Grip(game, merged), game.ScreenOf(PlatformAt(game, 6).Transform.Position), frames: 6, settleFrames: 2);
        Assert.Same(merged, PlatformAt(game, 6).Tower);
        Assert.Null(PlatformAt(game, 1).Tower);
    }
}
