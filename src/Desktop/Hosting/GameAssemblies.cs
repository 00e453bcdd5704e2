using System.Reflection;

namespace MergeLine.Desktop;

/// <summary>
/// Loads the assemblies whose scripts content names by "$type". The compiler drops references
/// to assemblies the program's own code never touches, so they are loaded by name.
/// </summary>
internal static class GameAssemblies
{
    private static readonly string[] Names = ["MergeLine.Ecs", "MergeLine.Services", "MergeLine.Game", "Pellix"];

    public static void Load()
    {
        foreach (var name in Names)
        {
            try { Assembly.Load(new AssemblyName(name)); }
            catch (FileNotFoundException) { /* not deployed: content naming its types reports them as unknown */ }
        }
    }
}
