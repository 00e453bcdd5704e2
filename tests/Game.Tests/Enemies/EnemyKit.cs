using System.Numerics;
using System.Text.Json;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Enemies;

/// <summary>Small fixtures for the enemy tests: reshaped waves, enemies placed by code, hits dealt by hand.</summary>
internal static class EnemyKit
{
    public const string Walker = "assets/enemies/Walker";
    public const string Runner = "assets/enemies/Runner";
    public const string Tank = "assets/enemies/Tank";
    public const string Caster = "assets/enemies/Caster";
    public const string BossEnemy = "assets/enemies/Boss";
    public const float Lethal = 1_000_000f;

    public static EnemySO Type(ContentStore content, string path) => content.LoadAsset<EnemySO>(path);

    public static WaveSO Wave(ContentStore content, int index) => content.LoadAsset<WaveSO>($"assets/waves/L1W{index + 1}");

    public static MultiplyerSO Table(ContentStore content, string name) => content.LoadAsset<MultiplyerSO>("assets/upgrades/" + name);

    /// <summary>Every enemy type walks at speed 0, so enemies stay where they were released or placed.</summary>
    public static void StandStill(ContentStore content)
    {
        // Every enemy type of the content, the graded variants and each level's boss included.
        var dir = Path.Combine(content.Root, "assets", "enemies");
        foreach (var file in Directory.EnumerateFiles(dir, "*" + ContentStore.AssetExt))
            Type(content, "assets/enemies/" + Path.GetFileName(file)[..^ContentStore.AssetExt.Length]).speed = 0f;
    }

    /// <summary>Makes the level's first wave these enemies (release order), standing still.</summary>
    public static Action<ContentStore> FirstWave(bool isBoss, params string[] types) => content =>
    {
        StandStill(content);
        var wave = Wave(content, 0);
        wave.Monsters = types.Select(t => Type(content, t)).ToArray();
        wave.isBoss = isBoss;
    };

    /// <summary>An enemy made the way the wave release makes one: copied, initialised, sent down the field.</summary>
    public static Enemy Place(GameHost game, string type, Vector3 at)
    {
        var enemy = GameObject.Instantiate(Type(game.Host.Runtime.Content, type).PrefabEnemy, at, Quaternion.Identity);
        enemy.Init();
        enemy.Entity.Get<Direction>().value = new Vector3(0, 0, -1);
        return enemy;
    }

    /// <summary>What a bullet's contact leaves on the enemy; the next pipeline run applies it.</summary>
    public static void Hit(Enemy enemy, float damage) => enemy.Entity.Get<HitEvent>().value = damage;

    public static List<Enemy> Living(GameHost game) => game.Find<Enemy>().Where(e => e.Entity.IsAlive()).ToList();

    /// <summary>Presses the menu's start button and runs until the whole wave has been released.</summary>
    public static List<Enemy> StartWave(GameHost game)
    {
        int size = game.Scene.Levels[game.Data.LevelWave].Monsters.Length;
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.True(game.RunUntil(() => Living(game).Count == size, 60 * (size + 2)), "the wave was not released");
        return Living(game);
    }

    /// <summary>A ground point in the middle of the losing line's volume.</summary>
    public static Vector3 LinePoint(GameHost game)
    {
        var line = game.Find<LoseActor>().Single().Transform.Position;
        return new Vector3(line.X, 0f, line.Z);
    }

    public static int Seconds(float s) => (int)MathF.Ceiling(s * 60f);

    public static JsonElement SaveFile(GameHost game) => JsonDocument.Parse(game.SaveText()).RootElement;
}
