/*
 * Drives the pointer to pick up, carry and release towers, and checks where each tower ends up and
 * whether the hold is fully undone. A held tower is marked by the SelectTower component and by its
 * switch from LayerTake to LayerIgnore, so the tests read both. TowerField turns places in the
 * level into pointer positions, and the press, move and release helpers play them into the running
 * game. Merging is left out here: no drop in these tests lands on a tower of the same type.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Towers;

public class DragTests
{
    /// <summary>
    /// Reports both positions on failure, which a bare distance check would not do.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The share is the frame time times 15, held at 1: 15/60 gives 0.25, 15/15 gives 1, and 15/10
    /// would give 1.5, which would overshoot the goal.
    /// </summary>
    [Theory]
    [InlineData(60, 0.25f)]
    [InlineData(15, 1f)]
    [InlineData(10, 1f)]
    public void AHeldTowerCoversAFrameTimeTimesFifteenShareOfTheWayToTwoAboveTheFinger(int framesPerSecond, float share)
    {
        using var game = TowerField.Playing([(0, 1)]);
        game.Host.FrameTime = 1f / framesPerSecond;
        var tower = game.StandingOn(0);

        game.Press(game.ScreenOfTower(tower));
        Assert.True(tower.Entity.Has<SelectTower>());
        Assert.Equal(tower.LayerIgnore, tower.GameObject.Layer);
        Assert.NotEqual(tower.LayerTake, tower.LayerIgnore);

        var goal = TowerField.BareField + new Vector3(0f, 2f, 0f);
        var screen = game.ScreenOf(TowerField.BareField);
        // The start is read again for each frame because the share applies to the way still left:
        // at 0.25 the remainder shrinks to 0.75, then 0.56, then 0.42 of the whole.
        for (int frame = 0; frame < 3; frame++)
        {
            var before = tower.Transform.Position;
            game.MoveTo(screen);
            AssertNear(before + (goal - before) * share, tower.Transform.Position);
        }
    }

    /// <summary>
    /// The first text of a row is matched by the switch in the test below, so a new row needs a
    /// case there. An empty second text means that nothing lies under the finger.
    /// </summary>
    public static TheoryData<string, string, int> Drops => new()
    {
        // where the finger lets go, what the drop ray meets there, the platform the tower stands on after
        { "bare field", "Field", 0 },
        { "nothing", "", 0 },
        { "its own platform", "0", 0 },
        { "a taken platform", "5", 0 },
        { "a free platform", "2", 2 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void ADropMovesTheTowerOnlyOntoAFreePlatformAndElseReturnsItExactly(string over, string underFinger, int standsOn)
    {
        using var game = TowerField.Playing([(0, 1), (5, 3)]);
        var tower = game.StandingOn(0);
        var other = game.StandingOn(5);
        var start = tower.Transform.Position;
        Vector2 target = over switch
        {
            "bare field" => game.ScreenOf(TowerField.BareField),
            "nothing" => TowerField.Sky,
            "its own platform" => game.ScreenOf(game.PlatformCorner(0)),
            "a taken platform" => game.ScreenOf(game.PlatformCorner(5)),
            "a free platform" => game.ScreenOf(game.PlatformCorner(2)),
            _ => throw new ArgumentOutOfRangeException(nameof(over), over, "no such place in this table"),
        };
        // Confirms that the pointer really is over the intended thing, so a shifted camera or
        // platform fails here and not as a wrong drop.
        Assert.Equal(underFinger, TowerField.UnderPointer(target)?.Name ?? "");
        string saved = game.SaveText();

        game.DragTo(tower, target);

        // Compared without tolerance: a returned tower must be exactly where it started, with no
        // remainder of the drag.
        Assert.Equal(standsOn == 0 ? start : game.PlaceOn(standsOn, tower), tower.Transform.Position);
        Assert.Equal(standsOn, tower.PlacedPlatformdID);
        Assert.Same(tower, game.TowerOn(standsOn));
        Assert.Same(other, game.TowerOn(5));
        if (standsOn != 0) Assert.Null(game.TowerOn(0));
        Assert.Equal(2, game.TowerCount());
        Assert.False(tower.Entity.Has<SelectTower>());
        Assert.Equal(tower.LayerTake, tower.GameObject.Layer);
        // The request to check a platform must be used up by the drop, whatever its outcome.
        Assert.Equal(0, game.World.GetFilter<Filter<CheckPlatformFree>>().Count);
        // A move is saved with the next save event, not by itself.
        Assert.Equal(saved, game.SaveText());

        // The resting place is now wherever the drop left the tower.
        var rest = tower.Transform.Position;
        game.DragTo(tower, game.ScreenOf(TowerField.BareField));
        Assert.Equal(rest, tower.Transform.Position);
    }

    [Fact]
    public void ATapThatPressesAndReleasesBetweenTwoFramesLeavesNoTowerHeld()
    {
        using var game = TowerField.Playing([(0, 1), (1, 1)]);
        var tower = game.StandingOn(0);
        var twin = game.StandingOn(1);
        var start = tower.Transform.Position;

        game.Host.PointerDown(game.ScreenOfTower(tower));
        game.Host.PointerUp();
        game.Step();

        Assert.False(tower.Entity.Has<SelectTower>());
        // The twin is of the same type, so its marker would be lit if the hold had been only half
        // undone.
        Assert.False(twin.ParticleTrySelect!.ActiveSelf);
        Assert.Equal(tower.LayerTake, tower.GameObject.Layer);
        // A later tap on a free platform is a tap, not the drop of a tower left half held.
        game.Host.Tap(game.ScreenOf(game.PlatformCorner(2)));
        Assert.Equal(start, tower.Transform.Position);
        Assert.Same(tower, game.TowerOn(0));
        Assert.Null(game.TowerOn(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressOnNoTowerOrWhileAnotherIsHeldPicksNothingUp(bool anotherHeld)
    {
        using var game = TowerField.Playing([(0, 1), (1, 1), (2, 2)]);
        // Two towers of one type are free, so a wrongly accepted press would also light the marker
        // of the other.
        var free = new[] { game.StandingOn(0), game.StandingOn(1) };
        var held = game.StandingOn(2);
        if (anotherHeld)
        {
            // As if a second finger had picked this one up.
            held.UpdateBasicPosition();
            // Get adds the component when the entity lacks it, so this call alone marks the tower
            // as held.
            held.Entity.Get<SelectTower>();
            held.GameObject.Layer = held.LayerIgnore;
        }
        var all = new[] { free[0], free[1], held };
        var positions = all.Select(t => t.Transform.Position).ToArray();
        var away = game.ScreenOf(new Vector3(2f, 0f, 7f));

        game.Press(anotherHeld ? game.ScreenOfTower(free[0]) : game.ScreenOf(TowerField.BareField));
        game.MoveTo(away, 10);

        Assert.All(free, t => Assert.False(t.Entity.Has<SelectTower>()));
        Assert.All(free, t => Assert.Equal(t.LayerTake, t.GameObject.Layer));
        Assert.All(all, t => Assert.False(t.ParticleTrySelect!.ActiveSelf));
        // The tower marked by hand is included: it must not follow a pointer that was pressed
        // somewhere else.
        Assert.Equal(positions, all.Select(t => t.Transform.Position));

        game.Release(away);
        Assert.Equal(positions, all.Select(t => t.Transform.Position));
        // The release clears the hold that was set by hand as well, so no tower is left marked or
        // on the wrong layer.
        Assert.All(all, t => Assert.False(t.Entity.Has<SelectTower>()));
        Assert.All(all, t => Assert.Equal(t.LayerTake, t.GameObject.Layer));
        Assert.Equal(new[] { 0, 1, 2 }, all.Select(t => t.PlacedPlatformdID));
    }
}
