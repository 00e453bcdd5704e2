using System.Runtime.InteropServices;

namespace MergeLine.Desktop.Rendering;

/// <summary>A few facts about the OpenGL context that raylib does not expose (asked through the system's libGL).</summary>
internal static partial class GlInfo
{
    private const int GL_SAMPLES = 0x80A9;
    private const int GL_RENDERER = 0x1F01;
    private const int GL_MULTISAMPLE = 0x809D;

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1 = no multisampling), or null when it cannot be asked.</summary>
    public static int? FramebufferSamples()
    {
        try
        {
            int samples = 0;
            GetIntegerv(GL_SAMPLES, ref samples);
            return samples;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static string? Renderer()
    {
        try
        {
            var p = GetString(GL_RENDERER);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Mesa's software rasterisers: multisampling there costs time and reads back unresolved.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    public static void DisableMultisample()
    {
        try { Disable(GL_MULTISAMPLE); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* nothing to turn off */ }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(int name, ref int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(int cap);
}
