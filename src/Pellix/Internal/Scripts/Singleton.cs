using MergeLine.Engine;

namespace Pellix;

/// <summary>
/// Base of the package's scene scripts that exist once. <see cref="instance"/> is cached; while the
/// cache is empty (or holds a destroyed object) it is looked up in the loaded scenes, and may be null.
/// </summary>
public abstract class Singleton<T> : SceneScript where T : SceneScript
{
    private static readonly RunState<T?> Cached = new(static () => null);

    public static T? instance
    {
        get
        {
            var found = Cached.Value;
            if (found is null || found.IsDestroyed) Cached.Value = found = GameObject.FindFirstObjectByType<T>();
            return found;
        }
    }
}
