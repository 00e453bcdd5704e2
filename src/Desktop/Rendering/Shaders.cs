using System.Reflection;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace MergeLine.Desktop.Rendering;

/// <summary>The GLSL programs shipped inside the executable.</summary>
internal static class Shaders
{
    public static string Source(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("shaders/" + name)
            ?? throw new InvalidOperationException($"shader '{name}' is missing from the executable's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Compiles a program; null for the vertex stage means raylib's default one. <paramref name="defines"/>
    /// go in after each stage's #version line (a variant of one source, such as its skinned form).
    /// </summary>
    public static unsafe RlShader Load(string? vertex, string fragment, string defines = "")
    {
        // A failed compile leaves raylib's default program, which draws flat colours instead of failing.
        using var fs = WithDefines(Source(fragment), defines).ToUtf8Buffer();
        if (vertex is null) return Raylib.LoadShaderFromMemory(null, fs.AsPointer());
        using var vs = WithDefines(Source(vertex), defines).ToUtf8Buffer();
        return Raylib.LoadShaderFromMemory(vs.AsPointer(), fs.AsPointer());
    }

    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int line = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return source[..line] + defines + "\n" + source[line..];
    }

    public static bool IsCustom(RlShader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
}
