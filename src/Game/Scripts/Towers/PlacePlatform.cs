using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>The platform entity a tower stands on (set only through TowerManager.Select).</summary>
public struct PlacePlatform
{
    public Entity PlatformEntity;
}
