using System.Globalization;
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Scripts;

public static class Placement
{
    /// <summary>Where a tower stands on a platform: the platform's position raised by a sixth of both vertical scales.</summary>
    public static Vector3 OnPlatform(Transform platform, Transform tower)
    {
        var pos = platform.Position;
        return new Vector3(pos.X, pos.Y + (tower.LocalScale.Y + platform.LocalScale.Y) / 6f, pos.Z);
    }

    /// <summary>A platform's index, read back from the name level set-up gives it ("0", "1", ...; 0 to 255).</summary>
    public static bool TryPlatformIndex(GameObject platform, out int index)
    {
        bool ok = byte.TryParse(platform.Name, NumberStyles.None, CultureInfo.InvariantCulture, out byte k);
        index = k;
        return ok;
    }
}
