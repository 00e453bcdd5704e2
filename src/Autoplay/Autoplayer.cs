using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.Autoplay;

public enum AutoplayStrategy
{
    /// <summary>Start waves, buy whenever possible, merge twins, buy the cheapest affordable upgrade.</summary>
    Simple,
    /// <summary>Start waves and do nothing else.</summary>
    Idle,
    /// <summary>Merge twins before buying anything, and spend the menu's money on Attack only.</summary>
    Greedy,
}

public sealed record AutoplayOptions
{
    public AutoplayStrategy Strategy { get; init; } = AutoplayStrategy.Simple;

    /// <summary>Stop once this many levels have been completed (the whole campaign by default).</summary>
    public int? Levels { get; init; }

    /// <summary>How many times a lost level is replayed before the run gives up.</summary>
    public int Retries { get; init; }
}

/// <summary>
/// Plays the game the way a player does: it only presses, drags and releases the pointer over
/// what is on screen (buttons, towers). It reads the game's state to decide, never to act.
/// Call <see cref="BeforeFrame"/> before every frame of the run.
/// </summary>
public sealed class Autoplayer
{
    private readonly EngineRuntime _rt;
    private readonly PointerGestures _hand = new();
    private readonly AutoplayReport _report = new();
    private int _retriesLeft;
    private GameState _lastState;
    private WaveRecord? _current;
    private int _levelsDone;
    private int _lastSeenLevel = -1;
    private readonly StallWatch _stall = new();

    public Autoplayer(EngineRuntime runtime, AutoplayOptions? options = null)
    {
        _rt = runtime;
        Options = options ?? new AutoplayOptions();
        _retriesLeft = Options.Retries;
        _report.Strategy = Options.Strategy;
    }

    public AutoplayOptions Options { get; }
    public AutoplayReport Report => _report;
    public bool Finished { get; private set; }

    /// <summary>Why the run stopped before its end because the game went nowhere; null when it did not.</summary>
    public string? StallReason { get; private set; }

    /// <summary>Feeds the pointer for the coming frame: the next step of the current gesture, or a new decision.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        if (_stall.Check(Time.TimeSinceStart) is { } stuck)
        {
            StallReason = stuck;
            Finish();
            return;
        }
        Observe();
        if (Finished) return;
        if (_hand.Feed(_rt.Input)) return;
        Decide();
    }

    private void Observe()
    {
        var ui = ServiceRegistry.Get<UI>();
        var runtime = ServiceRegistry.Get<RuntimeData>();
        var box = ServiceRegistry.Get<BoxSave>();
        if (ui is null || runtime is null || box is null) return;
        var state = runtime.GameState;
        int level = Progress.CurrentLevel;

        if (_lastSeenLevel >= 0 && level > _lastSeenLevel)
        {
            _levelsDone++;
            _report.LevelsCompleted = _levelsDone;
            if (Options.Levels is int max && _levelsDone >= max) { Finish(); return; }
        }
        _lastSeenLevel = level;
        var levels = ServiceRegistry.Get<StaticData>()?.Levels;
        if (Options.Levels is null && levels is not null && level >= levels.Scenes.Count) { Finish(); return; }

        if (state == GameState.Playing && _lastState != GameState.Playing)
        {
            _current = new WaveRecord
            {
                Level = level,
                Wave = box.Data.LevelWave,
                StartedAt = Time.TimeSinceStart,
            };
        }
        if (_current is not null && _current.Result is null)
        {
            TrackClosestApproach(_current);
            if (state == GameState.Lose) Close(_current, won: false, box);
            else if (box.Data.LevelWave > _current.Wave || (state == GameState.Before && _lastState == GameState.Playing)) Close(_current, won: true, box);
        }
        _lastState = state;
    }

    // How near the wave came to breaking through: the margin a designer tunes for. The stall
    // watch has just measured it, this frame, over the same enemies.
    private void TrackClosestApproach(WaveRecord record)
    {
        if (_stall.Nearest < record.Closest) record.Closest = _stall.Nearest;
    }

    private void Close(WaveRecord record, bool won, BoxSave box)
    {
        record.Result = won ? "won" : "lost";
        record.Seconds = Time.TimeSinceStart - record.StartedAt;
        record.Gold = box.Data.Coins;
        record.Diamonds = box.Data.Diamonds;
        record.TowersByTier = CountTowers();
        _report.Add(record);
    }

    private void Finish()
    {
        Finished = true;
        _rt.Input.SetPointer(false, _rt.Input.PointerPosition);
    }

    private static int[] CountTowers()
    {
        var world = ServiceRegistry.Get<World>();
        var tiers = new int[ServiceRegistry.Get<StaticData>()?.PrefabsTower.Count ?? 6];
        if (world is null || world.IsDestroyed) return tiers;
        var towers = world.GetFilter<Filter<TowerRef>>();
        for (int i = 0; i < towers.Count; i++)
        {
            int id = towers.Get1(i).value.TowerData.Id;
            if (id >= 1 && id <= tiers.Length) tiers[id - 1]++;
        }
        return tiers;
    }

    private void Decide()
    {
        var ui = ServiceRegistry.Get<UI>();
        var runtime = ServiceRegistry.Get<RuntimeData>();
        if (ui is null || runtime is null) return;

        if (ui.LoseScreen.GameObject.ActiveInHierarchy)
        {
            if (_retriesLeft > 0)
            {
                if (_hand.Click(ui.LoseScreen.ButtonReload)) _retriesLeft--;
            }
            else Finish();
            return;
        }
        if (ui.WinScreen.GameObject.ActiveInHierarchy)
        {
            _hand.Click(ui.WinScreen.NextLevelButton);
            return;
        }
        if (ui.MenuScreen.GameObject.ActiveInHierarchy && runtime.GameState == GameState.Before)
        {
            if (Options.Strategy != AutoplayStrategy.Idle && TryBuyUpgrade(ui, Options.Strategy == AutoplayStrategy.Greedy ? PlayerData.AttackKey : null)) return;
            if (_hand.Click(ui.MenuScreen.ButtonStart)) _hand.Pause(30);
            return;
        }
        if (Options.Strategy == AutoplayStrategy.Idle) return;
        if (!ui.GameScreen.GameObject.ActiveInHierarchy || runtime.GameState != GameState.Playing) return;

        if (Options.Strategy == AutoplayStrategy.Greedy && TryMerge()) return;
        if (ui.GameScreen.ButtonSpawn.Interactable && HasFreePlatform())
        {
            _hand.Click(ui.GameScreen.ButtonSpawn);
            return;
        }
        TryMerge();
    }

    /// <param name="only">The one upgrade to buy (its bonus name), or null for the cheapest of all.</param>
    private bool TryBuyUpgrade(UI ui, string? only)
    {
        UpgradePanel? cheapest = null;
        int best = int.MaxValue;
        foreach (var panel in ui.MenuScreen.UpgradePanel)
        {
            if (!panel.GameObject.ActiveInHierarchy || !panel.UpgradeButton.Interactable) continue;
            if (only is not null && panel.nameBonus != only) continue;
            if (panel.level >= panel.Multiplayer.Multiplies.Length) continue;
            var step = panel.Multiplayer.Multiplies[panel.level];
            int price = step.Goold + step.Diamonds;
            if (price < best)
            {
                best = price;
                cheapest = panel;
            }
        }
        if (cheapest is null) return false;
        if (_hand.Click(cheapest.UpgradeButton)) _report.Upgrades++;
        return true;
    }

    private static bool HasFreePlatform()
    {
        var world = ServiceRegistry.Get<World>();
        if (world is null || world.IsDestroyed) return false;
        var platforms = world.GetFilter<Filter<Platform>>();
        for (int i = 0; i < platforms.Count; i++)
            if (platforms.Get1(i).Tower is null) return true;
        return false;
    }

    private bool TryMerge()
    {
        var world = ServiceRegistry.Get<World>();
        var camera = Camera.Main;
        if (world is null || world.IsDestroyed || camera is null) return false;
        var towers = world.GetFilter<Filter<TowerRef>>();
        for (int i = 0; i < towers.Count; i++)
        {
            var a = towers.Get1(i).value;
            if (a.TowerData.NextLevelTower is null || a.GameObject.IsDestroyed) continue;
            for (int j = i + 1; j < towers.Count; j++)
            {
                var b = towers.Get1(j).value;
                if (!ReferenceEquals(a.TowerData, b.TowerData) || b.GameObject.IsDestroyed) continue;
                var from = camera.WorldToScreenPoint(a.Transform.Position + new Vector3(0, 0.4f, 0));
                var to = camera.WorldToScreenPoint(b.Transform.Position + new Vector3(0, 0.4f, 0));
                if (from.Z <= 0 || to.Z <= 0) continue;
                _hand.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
                _report.Merges++;
                return true;
            }
        }
        return false;
    }
}
