/*
 * Attach finds the window carrying this process's id, selects XInput 2 button and motion events on
 * it and returns a reader, or null with a reason when a step fails. Read must then be called
 * regularly: it drains the Xlib queue and turns left-button and motion events into PointerEvents
 * for the caller's queue. The display handle is borrowed from the DisplayConnection and not closed
 * here, so it must stay open as long as Read is called. The private structs mirror Xlib's C
 * layouts, so the order and width of their fields must not change.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MergeLine.Desktop;

/// <summary>
/// Every press, release and move of the pointer over the game's window, read from the X server
/// over the game's own connection. raylib's GLFW backend only keeps the button's level at each
/// poll, so a press and release that arrive together (a quick click, a touchpad tap) leave no
/// trace there. XInput 2 events selected on the window are delivered to this connection before
/// any core event, each with its position, in the order they happened.
/// </summary>
internal sealed unsafe partial class X11Pointer
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    /// <summary>
    /// The three event numbers serve twice: as bit positions in the mask Attach builds and as the
    /// event types Read switches on.
    /// </summary>
    private const int XIButtonPress = 4;
    private const int XIButtonRelease = 5;
    private const int XIMotion = 6;
    private const int LeftButton = 1;
    private const int XAtomCardinal = 6;

    private readonly IntPtr _display;
    /// <summary>
    /// The number the server gave the XInput extension at run time; Read uses it to tell these
    /// events from those of other extensions.
    /// </summary>
    private readonly int _opcode;

    private X11Pointer(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Starts watching the window this process opened; null with the reason where that is not possible.</summary>
    public static X11Pointer? Attach(DisplayConnection connection, out string? whyNot)
    {
        whyNot = null;
        var display = connection.Handle;
        if (display == IntPtr.Zero)
        {
            whyNot = "no X display connection";
            return null;
        }
        try
        {
            int opcode, firstEvent, firstError;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0)
            {
                whyNot = "the X server has no XInput extension";
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, &major, &minor) != 0)
            {
                whyNot = $"the X server has XInput {major}.{minor}, not 2";
                return null;
            }
            var window = FindOwnWindow(display);
            if (window == 0)
            {
                whyNot = "the game's window was not found on the X display";
                return null;
            }
            byte* bits = stackalloc byte[1];
            // Bit n selects event type n: 1 << 4 | 1 << 5 | 1 << 6 is 16 + 32 + 64 = 112. The
            // highest bit is 6, so one byte is enough; an event type of 8 or more would need a
            // longer buffer and a larger MaskLength.
            bits[0] = (byte)(1 << XIButtonPress | 1 << XIButtonRelease | 1 << XIMotion);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 1, Mask = bits };
            int error = SelectCatchingErrors(display, window, &mask);
            if (error != 0)
            {
                whyNot = $"the X server refused the pointer events (X error {error})";
                return null;
            }
            return new X11Pointer(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Native functions are bound at their first call, so a missing library or entry point
            // shows up here as an exception and ends in a null result like the other failures.
            whyNot = "libXi is not installed (Debian package libxi6)";
            return null;
        }
    }

    /// <summary>Reads what has arrived since the last call; with no queue the events are read and let go.</summary>
    public void Read(PointerQueue? queue)
    {
        XEvent e;
        // XNextEvent blocks on an empty queue, so the count is checked before each read.
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            var cookie = (XGenericEventCookie*)&e;
            // Type is tested first because Extension has a meaning in generic events alone. An
            // event that does not match has already left the queue and is dropped.
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _opcode) continue;
            // The event's body is fetched separately into memory Xlib allocates; on a zero result
            // there is none to free, so the try block is skipped.
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var d = (XIDeviceEvent*)cookie->Data;
                // EventX and EventY are relative to the window the events were selected on. They
                // are copied out here because Data is no longer valid after XFreeEventData.
                var at = new Vector2((float)d->EventX, (float)d->EventY);
                switch (cookie->Header.EventType)
                {
                    // Detail is the button number. Other buttons, and wheel steps, which X reports
                    // as buttons, match no case and are ignored.
                    case XIButtonPress when d->Detail == LeftButton:
                        queue?.Add(new PointerEvent(PointerEventKind.Press, at));
                        break;
                    case XIButtonRelease when d->Detail == LeftButton:
                        queue?.Add(new PointerEvent(PointerEventKind.Release, at));
                        break;
                    case XIMotion:
                        queue?.Add(new PointerEvent(PointerEventKind.Move, at));
                        break;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    // GLFW marks its window with the process id; a window manager may have put a frame around it.
    private static nuint FindOwnWindow(IntPtr display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        var root = XDefaultRootWindow(display);
        return Search(display, root, pidAtom, (uint)Environment.ProcessId, depth: 3);
    }

    /// <summary>
    /// Checks the children of parent before going deeper, and returns 0 for no match. Starting at
    /// depth 3, the search covers the root's children, grandchildren and great-grandchildren, since
    /// a call with depth 1 goes no further.
    /// </summary>
    private static nuint Search(IntPtr display, nuint parent, nuint pidAtom, uint pid, int depth)
    {
        nuint rootReturn, parentReturn;
        nuint* children;
        uint count;
        if (XQueryTree(display, parent, &rootReturn, &parentReturn, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(display, children[i], pidAtom) == pid) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Search(display, children[i], pidAtom, pid, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    /// <summary>
    /// Gives -1 when the process id cannot be read; the comparison in Search is made as long, so -1
    /// cannot equal a uint id.
    /// </summary>
    private static long PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        nuint actualType;
        int actualFormat;
        nuint items, bytesAfter;
        byte* data;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XAtomCardinal, &actualType, &actualFormat, &items, &bytesAfter, &data) != 0) return -1;
        // Xlib hands over format 32 items as C longs, 8 bytes on 64-bit Linux, hence the long
        // pointer. A missing property counts as success with no items, so format and count are
        // checked before data is read.
        try { return actualFormat == 32 && items == 1 ? *(long*)data : -1; }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    // Xlib's own handler ends the process on any error; the game would rather carry on without the events.
    private static int _lastError;

    private static int SelectCatchingErrors(IntPtr display, nuint window, XIEventMask* mask)
    {
        // OnError is a static native callback without an instance, so the error code travels
        // through this static field; 0 at the end means that no error arrived.
        _lastError = 0;
        var previous = XSetErrorHandler(&OnError);
        try
        {
            XISelectEvents(display, window, mask, 1);
            // XISelectEvents may leave its request in the output buffer. XSync sends it and waits
            // for the server, so an error arrives while OnError is still installed; the 0 keeps
            // events that are already queued.
            XSync(display, 0);
        }
        finally
        {
            // The handler applies to the whole process, so the former one goes back even if a call
            // above throws.
            XSetErrorHandler(previous);
        }
        return _lastError;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        _lastError = error->ErrorCode;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        /// <summary>
        /// Xlib pads its event union to 24 longs, 192 bytes on 64-bit Linux, and XNextEvent fills a
        /// buffer of that size; a smaller struct would let it write past the end.
        /// </summary>
        private fixed long _pad[24];
    }

    // The fields every extension event starts with.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEvent Header;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
    {
        public XGenericEvent Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public nuint Root;
        public nuint Event;
        public nuint Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
        /// <summary>
        /// The native struct goes on with button, valuator and modifier state. It can end here
        /// because it is read through a pointer into Xlib's memory and not allocated by size.
        /// </summary>
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    private const string Xlib = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport(Xlib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [LibraryImport(Xlib)]
    private static partial int XFree(void* data);

    [LibraryImport(Xlib)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport(Xlib)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Xlib)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
