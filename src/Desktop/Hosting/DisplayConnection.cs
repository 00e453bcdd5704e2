using System.Runtime.InteropServices;

namespace MergeLine.Desktop;

/// <summary>
/// The game's own connection to the X display, opened before raylib's window and held until the
/// window is closed. Opening it first lets the game say why no window can open (raylib 5.5 crashes
/// inside InitWindow when GLFW finds no display). Holding it matters as much: an X server whose
/// last client leaves resets itself (Xvfb does by default), and a connection closed just before
/// GLFW connects raced that reset, so GLFW found no display and raylib crashed.
/// </summary>
internal sealed partial class DisplayConnection : IDisposable
{
    private DisplayConnection(IntPtr handle)
    {
        Handle = handle;
        SoftwareGl = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
            || handle != IntPtr.Zero && !DirectRenderingExtensions.Any(name => HasExtension(handle, name));
    }

    // A hardware OpenGL driver reaches the X server through one of these; Xvfb offers none of them.
    private static readonly string[] DirectRenderingExtensions = ["DRI3", "DRI2", "NV-GLX"];

    /// <summary>The Xlib display, or zero where there is none to hold (not X11, or no Xlib to ask).</summary>
    public IntPtr Handle { get; private set; }

    /// <summary>
    /// True when OpenGL on this display will be drawn by the processor: the server offers no direct
    /// rendering extension (as Xvfb), or LIBGL_ALWAYS_SOFTWARE asks for it. A wrong guess costs
    /// little: a hardware window without multisampling is smoothed by FXAA instead.
    /// </summary>
    public bool SoftwareGl { get; }

    private static bool HasExtension(IntPtr display, string name) => XQueryExtension(display, name, out _, out _, out _) != 0;

    /// <summary>Connects to the display; null with the reason when no window can open there.</summary>
    public static DisplayConnection? Open(out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayConnection(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            whyNot = "DISPLAY is not set";
            return null;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle != IntPtr.Zero) return new DisplayConnection(handle);
            whyNot = $"cannot connect to the X display '{display}'";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayConnection(IntPtr.Zero); // no Xlib to ask; let raylib try
        }
    }

    public void Dispose()
    {
        if (Handle == IntPtr.Zero) return;
        XCloseDisplay(Handle);
        Handle = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
