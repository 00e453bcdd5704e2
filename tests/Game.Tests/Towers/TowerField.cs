using System.Globalization;
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Towers;

/// <summary>Level1 with chosen towers standing on its platforms, and the pointer moves a player makes over them.</summary>
internal static class TowerField
{
    /// <summary>The shipped Level1 has eight platforms: 0 to 3 in the back row, 4 to 7 in the front row.</summary>
    public const int PlatformCount = 8;

    /// <summary>A point of the bare field, clear of every platform.</summary>
    public static readonly Vector3 BareField = new(0f, 0f, 5f);

    /// <summary>A corner of the screen where the pointer's ray meets nothing.</summary>
    public static readonly Vector2 Sky = new(5f, 5f);

    /// <summary>Opens Level1 with the towers restored from the save file (type = tower id, 1 to 6).</summary>
    public static GameHost Open(IEnumerable<(int platform, int type)> towers, int coins = 100, int price = 10, Action<ContentStore>? tweak = null)
    {
        var game = new GameHost(tweak: tweak);
        File.WriteAllText(game.SavePath, SaveText(coins, price, towers));
        game.OpenLevel();
        return game;
    }

    /// <summary>As <see cref="Open"/>, then starts the first wave from the menu, so that towers can be picked up.</summary>
    public static GameHost Playing(IEnumerable<(int platform, int type)> towers, int coins = 100, int price = 10, Action<ContentStore>? tweak = null)
    {
        var game = Open(towers, coins, price, tweak);
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.Equal(GameState.Playing, game.Runtime.GameState);
        return game;
    }

    public static string SaveText(int coins, int price, IEnumerable<(int platform, int type)> towers)
    {
        var slots = towers.Select(t => string.Create(CultureInfo.InvariantCulture, $"{{\"platformdId\":{t.platform},\"TowerId\":{t.type}}}"));
        return string.Create(CultureInfo.InvariantCulture, $"{{\"Coins\":{coins},\"TowerGold\":{price},\"Platforms\":[{string.Join(",", slots)}]}}");
    }

    public static Filter<Platform> Platforms(this GameHost game) => game.World.GetFilter<Filter<Platform>>();

    public static Tower? TowerOn(this GameHost game, int platform) => game.Platforms().Get1(platform).Tower;

    public static Tower StandingOn(this GameHost game, int platform) =>
        game.TowerOn(platform) ?? throw new InvalidOperationException($"no tower stands on platform {platform}");

    /// <summary>Tower entities alive in the level.</summary>
    public static int TowerCount(this GameHost game) => game.World.GetFilter<Filter<TowerRef>>().Count;

    /// <summary>Where a tower stands on platform k: the platform raised by a sixth of both vertical scales.</summary>
    public static Vector3 PlaceOn(this GameHost game, int platform, Tower tower)
    {
        var p = game.Platforms().Get1(platform).Transform;
        return p.Position + new Vector3(0f, (tower.Transform.LocalScale.Y + p.LocalScale.Y) / 6f, 0f);
    }

    /// <summary>A point inside the tower's body, where a finger on the tower lands.</summary>
    public static Vector2 ScreenOfTower(this GameHost game, Tower tower) => game.ScreenOf(tower.Transform.Position + new Vector3(0f, 0.4f, 0f));

    /// <summary>The camera-side corner of a platform's top, which no tower standing on it covers.</summary>
    public static Vector3 PlatformCorner(this GameHost game, int platform)
    {
        var t = game.Platforms().Get1(platform).Transform;
        return t.Position + new Vector3(-0.78f, t.LocalScale.Y / 2f, -0.78f);
    }

    /// <summary>What the pointer's ray meets at a screen point, as the drag and the drop see it.</summary>
    public static GameObject? UnderPointer(Vector2 screen) =>
        Physics.Raycast(Camera.Main!.ScreenPointToRay(screen), out var hit) ? hit.Transform.GameObject : null;

    public static void Press(this GameHost game, Vector2 screen)
    {
        game.Host.PointerDown(screen);
        game.Step();
    }

    public static void MoveTo(this GameHost game, Vector2 screen, int frames = 1)
    {
        game.Host.PointerMove(screen);
        game.Step(frames);
    }

    public static void Release(this GameHost game, Vector2 screen)
    {
        game.Host.PointerUp(screen);
        game.Step();
    }

    /// <summary>Picks the tower up, carries it over the target long enough to settle there, and lets go.</summary>
    public static void DragTo(this GameHost game, Tower tower, Vector2 target)
    {
        game.Press(game.ScreenOfTower(tower));
        game.MoveTo(target, 30);
        game.Release(target);
    }

    /// <summary>A tower of the given type made by code, ready to fire (no reload).</summary>
    public static Tower MakeTower(this GameHost game, int type, Vector3 at)
    {
        var tower = GameObject.Instantiate(game.Static.PrefabsTower[type - 1].TowerPrefab, at, Quaternion.Identity);
        tower.Init();
        return tower;
    }

    /// <summary>A walker standing still (no direction of travel) at a point.</summary>
    public static Enemy MakeEnemy(this GameHost game, Vector3 at)
    {
        var type = game.Host.Runtime.Content.LoadAsset<EnemySO>("assets/enemies/Walker");
        var enemy = GameObject.Instantiate(type.PrefabEnemy, at, Quaternion.Identity);
        enemy.Init();
        return enemy;
    }

    public static int ShotsOf(this GameHost game, Tower tower) =>
        game.Host.Audio.Played.Count(p => ReferenceEquals(p.clip, tower.TowerData.SoundShoot));
}
