using System.Reflection;

namespace MergeLine.Engine;

/// <summary>How to start this same program again, for the runs and timers it hands work to.</summary>
public static class ThisProgram
{
    /// <summary>
    /// The executable, or the dotnet host followed by "exec" and the entry assembly when that is
    /// what runs us; null when this process cannot name its own program.
    /// </summary>
    public static List<string>? Words()
    {
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        var words = new List<string> { exe };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var entry = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry)) return null;
            words.Add("exec");
            words.Add(entry);
        }
        return words;
    }
}
