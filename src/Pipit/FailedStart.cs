using System.Diagnostics;
using Pipit.Engine;
using Pipit.Engine.Platform;

namespace Pipit;

/// <summary>
/// A start from the menu that fails has no terminal to show its line on: the reason is also shown
/// in a small dialog, by the first of zenity, kdialog and xmessage that is installed (KDE's own
/// first on KDE). Scripted runs and runs with a terminal on standard error show none. A start that
/// fails at the display's check, before anything is made, has no debug log to name.
/// </summary>
public static class FailedStart
{
    public static void Tell(string? reason, string? logFile, DebugLog? log, bool scripted)
    {
        if (scripted || !Console.IsErrorRedirected || !OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        var text = Text(reason, logFile);
        foreach (var (program, args) in Dialogs(text, IsKde(Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP"))))
        {
            if (FindOnPath(program) is not { } path) continue;
            var start = new ProcessStartInfo(path) { UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            try
            {
                // Not waited for: the dialog stays up after the program has ended.
                Process.Start(start)?.Dispose();
                log?.Write($"the reason is shown in a dialog ({program})");
                return;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                log?.Write($"could not show the reason with {program}: {e.Message}");
            }
        }
    }

    public static string Text(string? reason, string? logFile) =>
        $"Pipit could not start: {reason ?? "no window could be opened"}.\n\n"
        + "It needs a display with OpenGL 3.3 (a graphics driver, or Mesa's software renderer)."
        + (logFile is null ? "" : $"\n\nThe debug log: {logFile}");

    /// <summary>Each dialog program with its arguments, in the order they are tried.</summary>
    public static IEnumerable<(string Program, string[] Args)> Dialogs(string text, bool kde)
    {
        (string, string[]) zenity = ("zenity", ["--error", "--no-markup", "--title=Pipit", "--text=" + text]);
        (string, string[]) kdialog = ("kdialog", ["--title", "Pipit", "--error", text]);
        if (kde) yield return kdialog;
        yield return zenity;
        if (!kde) yield return kdialog;
        yield return ("xmessage", ["-center", "-title", "Pipit", "-buttons", "OK", text]);
    }

    private static bool IsKde(string? desktop)
        => desktop?.Split(':').Any(d => d.Equals("KDE", StringComparison.OrdinalIgnoreCase)) == true;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
