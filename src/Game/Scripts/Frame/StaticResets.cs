using System.Runtime.CompilerServices;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Process-wide state of the game belongs to one engine run: a new run starts it afresh.</summary>
internal static class StaticResets
{
#pragma warning disable CA2255 // the reset must be registered as soon as the game is loaded, before any run starts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        EngineRuntime.RegisterStaticReset(ServiceRegistry.Clear);
        EngineRuntime.RegisterStaticReset(Tower.ResetNotifications);
        EngineRuntime.RegisterStaticReset(TowerManager.Reset);
        EngineRuntime.RegisterStaticReset(Skarde.MonoConverter.Reset);
    }
}
