using System.Runtime.InteropServices;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Every mouse button press and release the X server reports, in order, read beside raylib on
/// a connection of our own. raylib keeps one button state per poll, so a press and a release
/// that arrive together (a quick click, a touchpad tap) look like nothing to it; the raw events
/// of XInput2 arrive one by one, and any number of clients may listen to them at once.
/// Raw events carry no window: the caller decides whether a press belongs to the game.
/// </summary>
internal sealed unsafe partial class XButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private IntPtr _display;
    private readonly int _opcode;

    private XButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Listens to raw button events; null where there is no X server or no XInput 2.</summary>
    public static XButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null or "") return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new XButtonEvents(display, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Hands every button event received since the last call to <paramref name="onButton"/> (button number, pressed), oldest first.</summary>
    public void Drain(Action<int, bool> onButton)
    {
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc byte[192];   // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            var type = *(int*)(ev + CookieEvType);
            if (type is XIRawButtonPress or XIRawButtonRelease)
            {
                var raw = *(byte**)(ev + CookieData);
                onButton(*(int*)(raw + RawDetail), type == XIRawButtonPress);
            }
            XFreeEventData(_display, ev);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
