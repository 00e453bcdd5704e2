namespace MergeLine.Engine;

/// <summary>Finds the content folder: beside the program, else up the tree from it or from the working directory.</summary>
public static class ContentLocator
{
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        // Test and tool builds name the source tree's content folder in their assembly metadata.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var meta in asm.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            {
                var m = (System.Reflection.AssemblyMetadataAttribute)meta;
                if (m.Key == "MergeLineContentRoot" && m.Value is { } dir && Directory.Exists(Path.Combine(dir, "scenes"))) return dir;
            }
        }
        throw new DirectoryNotFoundException($"No content folder found beside {AppContext.BaseDirectory} or above it; pass the content root explicitly.");
    }
}
