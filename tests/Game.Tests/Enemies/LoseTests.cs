/*
 * Moves enemies into the losing line's volume and checks what the loss does to the wave, the
 * towers, the screens and the save. The tests boot a game on changed content whose enemies have
 * speed 0, so an enemy reaches the line only when a test sets its position. They then wait at most
 * ten steps for the Lose state and step on for the effects that come later. Positions, coins and
 * colliders are read before the step that could change them, so the order of these lines matters.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using MergeLine.Services;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Enemies;

public class LoseTests
{
    /// <summary>
    /// With true, both enemies are in the volume before the next step. With false, the second is
    /// moved there only after the loss, when the line is already inactive. Both must give a single
    /// fail event.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoEnemiesAtTheLineLoseOnceBlowTheTowersAwayAndStandCelebrating(bool sameStep)
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker, Walker)).Boot();
        var wave = StartWave(game);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        var tower = Assert.Single(game.Find<Tower>());
        var towerAt = tower.Transform.Position;
        // The line's Point is the origin of the blast and is moved next to the tower. LinePoint
        // reads the actor's own transform instead, so the two positions serve different purposes
        // here.
        var line = LineOf(game);
        // A blast just in front of a light tower, so its push shows plainly.
        line.Point.Position = towerAt + new Vector3(0f, -0.3f, -0.8f);
        // The blast sits 0.8 towards negative Z from the tower, so the push goes towards positive
        // Z. The small mass makes it large enough for the check of more than 0.5 below.
        tower.Rigidbody.Mass = 0.05f;
        var point = LinePoint(game);

        wave[0].Transform.Position = point + new Vector3(-2f, 0f, 0f);
        if (sameStep) wave[1].Transform.Position = point + new Vector3(2f, 0f, 0f);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Lose, 10));
        Assert.False(line.GameObject.ActiveSelf);
        Assert.False(game.Ui.GameScreen.GameObject.ActiveSelf);
        // The lose screen is still hidden at the moment of the loss. It is checked again after the
        // two seconds of stepping, when it must be visible.
        Assert.False(game.Ui.LoseScreen.GameObject.ActiveSelf);
        if (!sameStep) wave[1].Transform.Position = point + new Vector3(2f, 0f, 0f);
        // Taken after the last move by hand, so any later difference means that an enemy went on
        // walking or was pushed by the blast.
        var standing = wave.Select(e => e.Transform.Position).ToList();

        game.Step(Seconds(2f));
        Assert.Equal(new[] { (ProgressionStatus.Fail, "Fail_Level_0_Wave_0") },
            game.Analytics.Events.Where(e => e.status == ProgressionStatus.Fail));
        Assert.Equal(GameState.Lose, game.Runtime.GameState);
        Assert.True(game.Ui.LoseScreen.GameObject.ActiveSelf);

        // The tower's entity is gone but its object remains, now handed over to physics: no longer
        // kinematic, and under gravity.
        Assert.False(tower.Entity.IsAlive());
        Assert.False(tower.Rigidbody.IsKinematic);
        Assert.True(tower.Rigidbody.UseGravity);
        var thrown = tower.Transform.Position - towerAt;
        Assert.True(thrown.Z > 0.5f, $"the tower was not blown away from the line: it moved by {thrown}");
        for (int k = 0; k < wave.Count; k++)
        {
            Assert.False(wave[k].Entity.IsAlive());
            Assert.False(wave[k].Enabled);
            Assert.Equal("Win", wave[k].Animator.CurrentStateName);
            Assert.Equal(standing[k], wave[k].Transform.Position);
        }
        // Nothing is left to aim at, move or kill.
        Assert.Equal(0, game.World.GetFilter<Filter<EnemyRef>>().Count);
        Assert.Equal(0, game.World.GetFilter<Filter<TowerRef>>().Count);
    }

    [Fact]
    public void ALossSavesTheGoldKilledInTheLostWaveAndKeepsTheWave()
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker, Walker)).Boot();
        var wave = StartWave(game);
        // Read before the kill, so the kill's gold is the only difference the later checks can
        // see.
        int coins = game.Data.Coins;
        Hit(wave[0], Lethal);
        game.Step();
        // A kill alone writes nothing: the gold waits for the next save request.
        Assert.Equal(coins, SaveFile(game).GetProperty("Coins").GetInt32());

        wave[1].Transform.Position = LinePoint(game);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Lose, 10));

        // Fifteen gold for the kill at a new player's gold factor of 1.0.
        Assert.Equal(coins + 15, SaveFile(game).GetProperty("Coins").GetInt32());
        // The lost wave was the first, index 0, and the saved index must not advance.
        Assert.Equal(0, SaveFile(game).GetProperty("LevelWave").GetInt32());
    }

    [Fact]
    public void ALossThrowsATowerOffEveryPlatformOfTheShippedLevel()
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker)).Boot();
        var wave = StartWave(game);
        // Enough gold to pay for one tower per platform. The count check below confirms that no
        // click was refused.
        game.Data.Coins = 1_000_000;
        for (int i = 0; i < game.Scene.Platforms.Count; i++) game.Click(game.Ui.GameScreen.ButtonSpawn);
        var towers = game.Find<Tower>();
        Assert.Equal(game.Scene.Platforms.Count, towers.Count);
        // Kept in the order of the towers list, because the final loop compares the two lists by
        // index.
        var placed = towers.Select(t => t.Transform.Position).ToList();

        wave[0].Transform.Position = LinePoint(game);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Lose, 10));
        game.Step(Seconds(2f));

        for (int i = 0; i < towers.Count; i++)
            Assert.True(Vector3.Distance(placed[i], towers[i].Transform.Position) > 0.5f,
                $"the tower on platform {towers[i].PlacedPlatformdID} stayed near {placed[i]}");
    }

    /// <summary>
    /// Things that can touch the line without being an enemy; each is built in its own branch of
    /// the switch below.
    /// </summary>
    public enum Intruder { Bullet, FallingTower, Crate }

    [Theory]
    [InlineData(Intruder.Bullet)]
    [InlineData(Intruder.FallingTower)]
    [InlineData(Intruder.Crate)]
    public void AColliderThatBelongsToNoEnemyNeverLoses(Intruder kind)
    {
        using var game = new GameHost(tweak: StandStill).Boot();
        var line = LineOf(game);
        var point = LinePoint(game);
        // The bullet and the crate start half a unit above the line's ground point. The tower
        // starts four units up with physics switched on, so it has to fall through the volume
        // during the 1.5 seconds stepped afterwards.
        switch (kind)
        {
            case Intruder.Bullet:
                GameObject.Instantiate(game.Static.TowerPrefab.BulletPrefab, point + new Vector3(0f, 0.5f, 0f), Quaternion.Identity).Init();
                break;
            case Intruder.FallingTower:
                var tower = GameObject.Instantiate(game.Static.TowerPrefab.TowerPrefab, point + new Vector3(0f, 4f, 0f), Quaternion.Identity);
                tower.Rigidbody.IsKinematic = false;
                tower.Rigidbody.UseGravity = true;
                break;
            case Intruder.Crate:
                var crate = new GameObject("Crate");
                crate.Transform.Position = point + new Vector3(0f, 0.5f, 0f);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().IsKinematic = true;
                break;
        }
        game.Step(Seconds(1.5f));
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(GameState.Before, game.Runtime.GameState);
        // An event still waiting here would mean that the contact was taken for a loss and only
        // its handling was outstanding.
        Assert.Equal(0, game.World.GetFilter<Filter<LoseEvent>>().Count);

        // The same spot does lose to an enemy.
        Place(game, Walker, point);
        // Without this check the test would also pass if the line reacted to nothing at all.
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Lose, 10));
    }

    [Fact]
    public void TheBossLosesOnlyWhenItsTriggerColliderReachesTheLine()
    {
        using var game = new GameHost(tweak: StandStill).Boot();
        var line = LineOf(game);
        var lineBox = line.GetComponent<Collider>()!.Bounds;
        // The boss belongs to the scene and is not placed through the kit, so the test activates
        // and initialises it itself.
        var boss = game.Scene.EnemyBoss;
        boss.GameObject.SetActive(true);
        boss.Init();
        var body = boss.GetComponent<BoxCollider>()!;
        // The shipped boss carries its trigger in front; move it behind the body so the body can cross first.
        boss.TriggerCollider.Transform.LocalPosition = new Vector3(0f, 0.6f, 1.2f);
        // Distance from the boss's origin to the trigger's centre, measured after the trigger was
        // moved. With a line ending at Z 1, a reach of 0.3 and an offset of 1.2, the boss goes to
        // 0.15: the trigger's centre is then at 1.35 and its near face at 1.05, just 0.05 clear of
        // the line.
        float triggerOffset = boss.TriggerCollider.Bounds.Center.Z - boss.Transform.Position.Z;
        float reach = boss.TriggerCollider.Bounds.Extents.Z;

        // Body across the line, trigger collider just behind it.
        boss.Transform.Position = new Vector3(0f, 0f, lineBox.Max.Z + reach + 0.05f - triggerOffset);
        game.Step(10);
        // Guards the setup: if the body did not overlap the line, the absence of a loss would
        // prove nothing.
        Assert.True(body.Bounds.Intersects(lineBox), "the fixture must put the boss's body across the line");
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(GameState.Before, game.Runtime.GameState);

        // Subtracting the offset puts the trigger's centre exactly on the line's centre.
        boss.Transform.Position = new Vector3(0f, 0f, lineBox.Center.Z - triggerOffset);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Lose, 10));
        // RunUntil returns as soon as the state is Lose, so one more step is run before the boss's
        // entity and its two animators are checked.
        game.Step();
        Assert.False(boss.Entity.IsAlive());
        Assert.Equal("Win", boss.Animator.CurrentStateName);
        Assert.Equal("Win", boss.AnimatorModel.CurrentStateName);
    }

    private static LoseActor LineOf(GameHost game) => game.Find<LoseActor>().Single();
}
