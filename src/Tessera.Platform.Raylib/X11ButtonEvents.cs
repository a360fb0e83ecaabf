using System.Runtime.InteropServices;

namespace Tessera.Platform.Raylib;

/// <summary>
/// Every mouse-button press and release on the X display, in order, from a connection of its own. The window
/// library keeps only the state at each poll, so a press and release between two frames (a fast click, a
/// touchpad tap) leaves no trace there; the X input extension's raw events keep each one.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;

    private X11ButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>One button going down or up; <see cref="Button"/> is the X number (1 left, 2 middle, 3 right).</summary>
    public readonly record struct Change(int Button, bool Down, int RootX, int RootY);

    /// <summary>Opens the source; null where there is no X display or no input extension 2.1 (the caller polls state then).</summary>
    public static X11ButtonEvents? TryOpen()
    {
        var display = X11.OpenConnection();
        if (display == 0)
        {
            return null;
        }

        try
        {
            // 2.1 or later delivers raw events also while another client holds a grab (a pressed button grabs).
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                X11.XCloseDisplay(display);
                return null;
            }

            // Raw events go to the root window of every client that asks, whichever window has the pointer.
            var mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, X11.XDefaultRootWindow(display), &eventMask, 1);
            X11.XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            X11.XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Moves the changes that arrived since the last call to <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<Change> into)
    {
        if (_display == 0)
        {
            return;
        }

        var buffer = stackalloc byte[192]; // sizeof(XEvent)
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, buffer);
            var cookie = (XGenericEventCookie*)buffer;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            try
            {
                if (cookie->Header.EvType is XI_RawButtonPress or XI_RawButtonRelease)
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    XQueryPointer(_display, X11.XDefaultRootWindow(_display), out _, out _, out var x, out var y, out _, out _, out _);
                    into.Add(new Change(raw->Detail, cookie->Header.EvType == XI_RawButtonPress, x, y));
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            X11.XCloseDisplay(_display);
            _display = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The fields every generic event begins with.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string Xi = "libXi.so.6";

    [LibraryImport(X11.Library)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11.Library)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11.Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11.Library)]
    private static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
