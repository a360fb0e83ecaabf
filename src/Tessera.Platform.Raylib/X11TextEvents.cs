using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessera.Platform.Raylib;

/// <summary>
/// The text typed into the window, read from a connection of its own by a thread that takes each key press as it
/// arrives. The window library turns key presses into text only at its once-a-frame poll, with the keyboard
/// mapping of that moment; a tool or input method that maps a spare key to a character, presses it and maps it
/// back within a frame then loses the character or gets another one. Here the press is looked up at once.
/// </summary>
internal sealed unsafe partial class X11TextEvents : IDisposable
{
    private const int KeyPress = 2;
    private const int MappingNotify = 34;
    private const long KeyPressMask = 1;
    private const uint ControlMask = 1 << 2;
    private const uint Mod1Mask = 1 << 3;

    private readonly ConcurrentQueue<string> _typed = new();
    private readonly Thread _thread;
    private nint _display;
    private volatile bool _stopping;

    private X11TextEvents(nint display)
    {
        _display = display;
        _thread = new Thread(Run) { IsBackground = true, Name = "X11 text input" };
        _thread.Start();
    }

    /// <summary>
    /// Listens to the key presses of this process's window; null where there is no X display or the window is not
    /// found yet (the caller asks again later, and reads the window library's text meanwhile).
    /// </summary>
    public static X11TextEvents? TryOpen()
    {
        var display = X11.OpenConnection();
        if (display == 0)
        {
            return null;
        }

        try
        {
            var window = FindWindow(display, X11.XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", 0), Environment.ProcessId, 0);
            if (window == 0)
            {
                X11.XCloseDisplay(display);
                return null;
            }

            // Key presses may be selected by any number of clients, so the window library still gets its own.
            XSelectInput(display, window, KeyPressMask);
            X11.XFlush(display);
            return new X11TextEvents(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            X11.XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>What was typed since the last call, in order.</summary>
    public string Take()
    {
        if (_typed.IsEmpty)
        {
            return "";
        }

        var text = new StringBuilder();
        while (_typed.TryDequeue(out var part))
        {
            text.Append(part);
        }

        return text.ToString();
    }

    public void Dispose()
    {
        if (_display == 0)
        {
            return;
        }

        _stopping = true;
        _thread.Join();
        X11.XCloseDisplay(_display);
        _display = 0;
    }

    private void Run()
    {
        var poll = new PollFd { Fd = XConnectionNumber(_display), Events = 1 };
        var buffer = stackalloc byte[192]; // sizeof(XEvent)
        var bytes = stackalloc byte[32];
        while (!_stopping)
        {
            if (X11.XPending(_display) == 0)
            {
                Poll(&poll, 1, 50);
                continue;
            }

            X11.XNextEvent(_display, buffer);
            var type = *(int*)buffer;
            if (type == MappingNotify)
            {
                // The next lookup reads the new mapping from the server.
                XRefreshKeyboardMapping(buffer);
            }
            else if (type == KeyPress && (((XKeyEvent*)buffer)->State & (ControlMask | Mod1Mask)) == 0)
            {
                nuint keysym;
                var count = XLookupString(buffer, bytes, 32, &keysym, 0);
                if (Text((uint)keysym, bytes, count) is { Length: > 0 } text)
                {
                    _typed.Enqueue(text);
                }
            }
        }
    }

    // Latin-1 and Unicode keysyms carry their character; the rest go through the keyboard library's table when
    // it is there, else whatever Latin-1 text the lookup gave.
    private static string? Text(uint keysym, byte* bytes, int count)
    {
        uint code = keysym switch
        {
            >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff => keysym,
            >= 0x01000100 and <= 0x0110ffff => keysym - 0x01000000,
            _ => KeysymToCodepoint(keysym),
        };
        if (code == 0 && count > 0)
        {
            code = bytes[0];
        }

        return code is < 0x20 or 0x7f or (>= 0xd800 and <= 0xdfff) or > 0x10ffff ? null : char.ConvertFromUtf32((int)code);
    }

    private static uint KeysymToCodepoint(uint keysym)
    {
        if (s_keysymToUtf32 is null)
        {
            return 0;
        }

        return s_keysymToUtf32(keysym);
    }

    private static readonly delegate* unmanaged[Cdecl]<uint, uint> s_keysymToUtf32 = LoadKeysymTable();

    private static delegate* unmanaged[Cdecl]<uint, uint> LoadKeysymTable() =>
        NativeLibrary.TryLoad("libxkbcommon.so.0", out var library) && NativeLibrary.TryGetExport(library, "xkb_keysym_to_utf32", out var fn)
            ? (delegate* unmanaged[Cdecl]<uint, uint>)fn
            : null;

    // The window whose _NET_WM_PID is this process, searched a few levels down (a window manager reparents).
    private static nuint FindWindow(nint display, nuint window, nuint pidAtom, int pid, int depth)
    {
        if (depth > 0 && Pid(display, window, pidAtom) == pid)
        {
            return window;
        }

        if (depth >= 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                if (FindWindow(display, children[i], pidAtom, pid, depth + 1) is var found and not 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != null)
            {
                XFree(children);
            }
        }
    }

    private static long Pid(nint display, nuint window, nuint atom)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
        {
            return -1;
        }

        var pid = format == 32 && items == 1 ? *(long*)data : -1;
        XFree(data);
        return pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    // The fields of a key event, as Xlib lays them out.
    [StructLayout(LayoutKind.Sequential)]
    private struct XKeyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X;
        public int Y;
        public int XRoot;
        public int YRoot;
        public uint State;
        public uint Keycode;
        public int SameScreen;
    }

    [LibraryImport("libc", EntryPoint = "poll")] private static partial int Poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport(X11.Library)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11.Library)] private static partial int XSelectInput(nint display, nuint window, long mask);
    [LibraryImport(X11.Library)] private static partial int XRefreshKeyboardMapping(byte* mappingEvent);
    [LibraryImport(X11.Library)] private static partial int XLookupString(byte* keyEvent, byte* buffer, int bytes, nuint* keysym, nint status);
    [LibraryImport(X11.Library)] private static partial int XFree(void* data);

    [LibraryImport(X11.Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11.Library)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11.Library)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
}
