using MergeLine.Engine;

namespace Pellix;

/// <summary>
/// Base of the package's scene scripts that exist once. <see cref="instance"/> is cached; while the
/// cache is empty (or holds a destroyed object) it is looked up in the loaded scenes, and may be null.
/// </summary>
public abstract class Singleton<T> : SceneScript where T : SceneScript
{
    private static T? _instance;

    static Singleton() => EngineRuntime.RegisterStaticReset(static () => _instance = null);

    public static T? instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed) _instance = GameObject.FindFirstObjectByType<T>();
            return _instance;
        }
    }
}
