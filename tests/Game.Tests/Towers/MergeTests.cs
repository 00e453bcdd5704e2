/*
 * Checks the merging of two equal towers: which drops merge, what the new tower looks like, and
 * when the marker under a possible partner is lit. A test presses on one tower, carries it over
 * another for some frames and releases, so that the game's own drag and drop steps decide the
 * outcome. The held tower trails behind the pointer, and the drop step looks down from the tower
 * and not from the pointer, so the number of frames per move matters. The result of a merge is
 * checked in one shared helper.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Towers;

public class MergeTests
{
    /// <summary>
    /// Call this straight after the frame that merged: the reload is compared with 0.3 s less a
    /// single frame, so one further step would fail it. Give the tower count from before the
    /// release; two towers go and one comes, which makes one fewer.
    /// </summary>
    private static void AssertMergedOnto(GameHost game, int fromPlatform, int ontoPlatform, Vector3 partnerPosition, int nextType, int towersBefore)
    {
        var merged = game.StandingOn(ontoPlatform);
        Assert.Equal(nextType, merged.TowerData.Id);
        Assert.Equal(partnerPosition, merged.Transform.Position);
        Assert.Equal(ontoPlatform, merged.PlacedPlatformdID);
        Assert.Null(game.TowerOn(fromPlatform));
        Assert.Equal(towersBefore - 1, game.TowerCount());
        // A merged tower reloads for 0.3 s, of which the merge frame has already counted.
        Assert.Equal(0.3f - game.Runtime.dt, merged.Entity.Get<Speed>().value, 5);
        Assert.False(game.Scene.ParticleSelect.ActiveSelf);
    }

    [Fact]
    public void TwoTowersOfATypeMergeIntoTheNextTypeOnTheLowerTowersPlatform()
    {
        using var game = TowerField.Playing([(0, 1), (1, 1), (3, 1)], coins: 33);
        var held = game.StandingOn(0);
        var partner = game.StandingOn(1);
        var bystander = game.StandingOn(3);
        // Read before the drop, because the partner is destroyed by the merge and the new tower
        // must stand in exactly this place.
        var at = partner.Transform.Position;
        string saved = game.SaveText();

        game.Press(game.ScreenOfTower(held));
        // At 60 frames a second the held tower covers a quarter of the remaining way per frame, so
        // after 30 frames less than a thousandth of it is left and the tower hovers over its
        // partner.
        game.MoveTo(game.ScreenOfTower(partner), 30);
        // While a tower is held, others of its type are lit as possible partners, even those it is
        // not hovering over.
        Assert.True(bystander.ParticleTrySelect!.ActiveSelf);
        game.Release(game.ScreenOfTower(partner));

        AssertMergedOnto(game, 0, 1, at, nextType: 2, towersBefore: 3);
        Assert.True(held.GameObject.IsDestroyed);
        Assert.True(partner.GameObject.IsDestroyed);
        // The entity and the game object have separate lives, so both are checked; a live entity
        // without its object would still be found by the systems.
        Assert.False(held.Entity.IsAlive());
        Assert.False(partner.Entity.IsAlive());
        Assert.False(bystander.ParticleTrySelect!.ActiveSelf);
        Assert.Same(bystander, game.TowerOn(3));
        // A merge is free and makes no save of its own.
        Assert.Equal(33, game.Data.Coins);
        Assert.Equal(saved, game.SaveText());
    }

    /// <summary>
    /// Types 1 and 2 differ, so no marker shows. Two towers of type 6 do match and light the
    /// marker, but there is no next type to merge into, so the drop still sends the held tower
    /// back.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(6, 6, true)]
    public void ADropOntoAnotherTypeOrOntoTheLastTypeIsAnOrdinaryDrop(int heldType, int partnerType, bool markerWhileHovering)
    {
        using var game = TowerField.Playing([(0, heldType), (1, partnerType)]);
        var held = game.StandingOn(0);
        var partner = game.StandingOn(1);
        var start = held.Transform.Position;
        var partnerAt = partner.Transform.Position;

        game.Press(game.ScreenOfTower(held));
        game.MoveTo(game.ScreenOfTower(partner), 30);
        Assert.Equal(markerWhileHovering, game.Scene.ParticleSelect.ActiveSelf);
        game.Release(game.ScreenOfTower(partner));

        Assert.Equal(start, held.Transform.Position);
        Assert.Equal(partnerAt, partner.Transform.Position);
        Assert.Same(held, game.TowerOn(0));
        Assert.Same(partner, game.TowerOn(1));
        Assert.Equal(2, game.TowerCount());
        Assert.False(held.GameObject.IsDestroyed || partner.GameObject.IsDestroyed);
        Assert.False(game.Scene.ParticleSelect.ActiveSelf);
        Assert.False(held.Entity.Has<SelectTower>());
    }

    [Fact]
    public void TheMarkerShowsUnderAHoveredTwinAndOnlyTheFieldOrAPlatformPutsItOut()
    {
        using var game = TowerField.Playing([(0, 1), (1, 1), (3, 2)]);
        // At this frame time the held tower jumps straight to the finger, so it passes over nothing on the way.
        game.Host.FrameTime = 1f / 15f;
        var held = game.StandingOn(0);
        var twin = game.StandingOn(1);
        var other = game.StandingOn(3);
        var marker = game.Scene.ParticleSelect;
        // The marker lies 0.2 below the twin's own position.
        var under = twin.Transform.Position - new Vector3(0f, 0.2f, 0f);

        game.Press(game.ScreenOfTower(held));
        // The drop step looks down from where the tower hovered after the last frame: two frames per move.
        game.MoveTo(game.ScreenOfTower(twin), 2);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(under, marker.Transform.Position);

        // Passing over a tower of another type changes nothing: the marker stays lit, and stays
        // under the twin it was lit for.
        game.MoveTo(game.ScreenOfTower(other), 2);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(under, marker.Transform.Position);

        game.MoveTo(game.ScreenOf(TowerField.BareField), 2);
        Assert.False(marker.ActiveSelf);

        game.MoveTo(game.ScreenOfTower(twin), 2);
        Assert.True(marker.ActiveSelf);
        // Platform 6 is free, so this is the second way to put the marker out, after the bare
        // field above.
        game.MoveTo(game.ScreenOf(game.PlatformCorner(6)), 2);
        Assert.False(marker.ActiveSelf);

        game.MoveTo(game.ScreenOfTower(twin), 2);
        game.Release(game.ScreenOfTower(twin));
        AssertMergedOnto(game, 0, 1, twin.Transform.Position, nextType: 2, towersBefore: 3);
    }

    /// <summary>
    /// The distance is measured from the twin's edge to the centre of the ball: at 0.25 the ball
    /// still overlaps by 0.05, at 0.35 it misses by 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]    // the cast's 0.3 reaches past the twin's edge
    [InlineData(0.1f, true)]
    [InlineData(0.35f, false)]   // beyond its reach
    public void TheDropStepLooksDownWithABallOfRadiusThreeTenths(float beyondEdge, bool finds)
    {
        using var game = TowerField.Playing([(0, 1), (1, 1)]);
        var held = game.StandingOn(0);
        var twin = game.StandingOn(1);
        var marker = game.Scene.ParticleSelect;
        float halfWidth = twin.GetComponent<BoxCollider>()!.Bounds.Extents.X;
        game.Press(game.ScreenOfTower(held));
        // Starts the measured frame with the marker out, so that a lit marker can come only from
        // the one step below.
        game.MoveTo(game.ScreenOf(TowerField.BareField), 5);
        Assert.False(marker.ActiveSelf);

        // The drop step runs before the drag moves the tower again, so it looks down from exactly here.
        var twinAt = twin.Transform.Position;
        // Placing the tower by hand gives an exact distance from the edge, which a drag through
        // screen positions could not.
        held.Transform.Position = twinAt + new Vector3(halfWidth + beyondEdge, 2f, 0f);
        game.Step();

        Assert.Equal(finds, marker.ActiveSelf);
        if (finds) Assert.Equal(twinAt - new Vector3(0f, 0.2f, 0f), marker.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADragThatOutlastsPlayingStopsFollowingButItsReleaseStillMergesOrReturns(bool overTwin)
    {
        using var game = TowerField.Playing([(0, 1), (1, 1)]);
        var held = game.StandingOn(0);
        var twin = game.StandingOn(1);
        var start = held.Transform.Position;
        var twinAt = twin.Transform.Position;
        var target = overTwin ? game.ScreenOfTower(twin) : game.ScreenOf(TowerField.BareField);
        game.Press(game.ScreenOfTower(held));
        // The tower must hover over its target before play stops, because it will not move any
        // further afterwards.
        game.MoveTo(target, 30);

        GameStateHelper.ChangeState(game.World, GameState.Before);
        game.Step();
        var stopped = held.Transform.Position;
        // The pointer goes elsewhere on purpose: a tower that still followed it would leave the
        // target and spoil the drop.
        game.MoveTo(game.ScreenOf(new Vector3(3f, 0f, 8f)), 10);
        Assert.Equal(stopped, held.Transform.Position);
        game.Release(target);

        if (overTwin)
            AssertMergedOnto(game, 0, 1, twinAt, nextType: 2, towersBefore: 2);
        else
        {
            Assert.Equal(start, held.Transform.Position);
            Assert.Same(held, game.TowerOn(0));
            Assert.Equal(held.LayerTake, held.GameObject.Layer);
        }
        // Whichever way the drag ends, no hold may be left over once play has stopped.
        Assert.Equal(0, game.World.GetFilter<Filter<SelectTower>>().Count);
    }
}
