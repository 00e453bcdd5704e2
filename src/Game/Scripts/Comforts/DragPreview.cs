/*
 * Each frame, looks up the tower being held in the ECS world and centres the range ring on it;
 * with none held, ring and landing mark are both hidden. A pointer cast then finds the platform
 * under the finger, and the index taken from that object picks the platform's row, whose tower
 * decides the mark's colour. The game's records are read here, not changed.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>While a tower is dragged: its range ring, and a landing mark on the platform under the finger, green when free, red when taken.</summary>
public sealed class DragPreview : SceneScript
{
    public GameObject RangeRing = null!;
    public MeshRenderer Landing = null!;
    public Color FreeColor = new(0.3f, 0.95f, 0.4f, 0.55f);
    public Color TakenColor = new(1f, 0.3f, 0.25f, 0.55f);
    /// <summary>Reach of a tower, the square root of its targeting limit of 100.</summary>
    public float Range = 10f;

    public bool LandingShown => Landing.GameObject.ActiveSelf;
    /// <summary>
    /// Keeps its last value while the mark is hidden, so read it together with LandingShown.
    /// </summary>
    public bool LandingIsFree { get; private set; }

    protected override void LateUpdate()
    {
        var world = ServiceRegistry.Get<World>();
        Tower? held = null;
        if (world is not null && !world.IsDestroyed)
        {
            var filter = world.GetFilter<Filter<TowerRef, SelectTower>>();
            if (filter.Count > 0) held = filter.Get1(0).value;
        }
        // Past this check the world is known to be live, since a tower is taken from nowhere else.
        if (held is null || held.IsDestroyed)
        {
            Show(RangeRing, false);
            Show(Landing.GameObject, false);
            return;
        }

        var p = held.Transform.Position;
        RangeRing.Transform.Position = new Vector3(p.X, 0.05f, p.Z);
        // Range is a radius and the scale a full width: 10 gives 20. The ring keeps its own
        // thickness.
        RangeRing.Transform.LocalScale = new Vector3(Range * 2f, RangeRing.Transform.LocalScale.Y, Range * 2f);
        Show(RangeRing, true);

        bool over = false;
        if (InputSystem.CastPointer(out var hit) && hit.Transform.GameObject.CompareTag(Platform.Tag)
            && Placement.TryPlatformIndex(hit.Transform.GameObject, out int k))
        {
            var platforms = world!.GetFilter<Filter<Platform>>();
            // The tower's own platform gets no mark, as it would show as taken by the very tower
            // being dragged.
            if (k < platforms.Count && k != held.PlacedPlatformdID)
            {
                ref var platform = ref platforms.Get1(k);
                LandingIsFree = platform.Tower is null;
                Landing.Color = LandingIsFree ? FreeColor : TakenColor;
                var at = platform.Transform.Position;
                // Half the platform's height above its centre, plus a small lift off the surface:
                // height 0 and scale 0.4 give 0.23.
                Landing.Transform.Position = new Vector3(at.X, at.Y + platform.Transform.LocalScale.Y * 0.5f + 0.03f, at.Z);
                over = true;
            }
        }
        Show(Landing.GameObject, over);
    }

    private static void Show(GameObject go, bool on)
    {
        if (go.ActiveSelf != on) go.SetActive(on);
    }
}
