using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window library is asked for a window:
/// when it cannot, raylib takes the whole process down instead of returning an error.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr OpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int CloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened; otherwise why not, in one line.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return "no display to open a window on (DISPLAY is not set)";
        try
        {
            var display = OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"cannot reach the display {name}";
            CloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException) { return "cannot open a window: the X11 library (libX11.so.6) is not installed"; }
        catch (EntryPointNotFoundException) { return null; }
    }
}
