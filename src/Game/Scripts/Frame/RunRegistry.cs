using System.Runtime.CompilerServices;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The ECS service registry keeps its objects in the engine run's state, so each run starts with an empty one.</summary>
internal static class RunRegistry
{
    private static readonly RunState<Dictionary<Type, object>> Table = new(static () => new Dictionary<Type, object>());

#pragma warning disable CA2255 // wired as soon as the game is loaded, before any of its scripts registers anything
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire() => ServiceRegistry.UseTable(static () => Table.Value);
}
