using System.Reflection;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// The assemblies whose scripts the shipped content names by "$type": the executable registers
/// them once at its start, and so do the tests and benchmarks that load the shipped content.
/// </summary>
public static class ContentAssemblies
{
    public static readonly Assembly[] All =
    [
        typeof(MergeLine.Ecs.World).Assembly,
        typeof(MergeLine.Services.GameAnalytics).Assembly,
        typeof(MergeLine.Scripts.Game).Assembly,
        typeof(Pellix.PellixInternalBehaviour).Assembly,
    ];

    public static void Register() => TypeRegistry.Register(All);
}
