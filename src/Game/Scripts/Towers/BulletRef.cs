
namespace MergeLine.Scripts;

/// <summary>Links a bullet entity to its scene script.</summary>
public struct BulletRef
{
    public Bullet value;
}
