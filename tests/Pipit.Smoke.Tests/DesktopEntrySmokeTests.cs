/*
 * Installs a menu entry from an imitation release folder, launches it with gtk-launch and checks
 * that the right program started, then removes the entry. UnpackedRelease fills the folder with
 * the real install script and desktop file plus a small shell program that records the path it was
 * started by. Run executes each outside command with its own XDG folders, so the entry is written
 * to and looked up in the test's temporary menu. The order matters: the launch needs the installed
 * entry, and the removal check needs it to have existed.
 */
using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>
/// The menu entry that install-desktop-entry.sh writes for an unpacked release, started the way a
/// menu starts it (gtk-launch reads it as GLib-based menus do), from folders whose names the
/// desktop-entry rules must escape.
/// </summary>
public sealed class DesktopEntrySmokeTests
{
    /// <summary>
    /// The same id names the desktop file, the icons and the metainfo file, and is what gtk-launch
    /// is given to find the entry.
    /// </summary>
    private const string Id = "example.pipit.Pipit";

    /// <summary>
    /// The names carry characters with a meaning of their own in an entry's Exec line or in a
    /// shell: the percent sign that starts a field code, the backslash, both kinds of quote, the
    /// dollar sign and the backtick.
    /// </summary>
    [Theory]
    [InlineData("Kids 100% fun")]
    [InlineData(@"back\slash")]
    [InlineData("it's ours")]
    [InlineData("say \"hi\" $HOME `id`")]
    public void The_menu_entry_starts_the_program_in_a_folder_named(string folderName)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && OnPath("gtk-launch"), "gtk-launch is not installed (apt-get install libgtk-3-bin)");
        var display = TestDisplay.Require();
        var work = Directory.CreateTempSubdirectory("pipit-entry-").FullName;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(work, folderName)).FullName;
            // The menu and the marker file lie beside the oddly named folder, not in it, so only
            // the program's own path needs escaping.
            var menu = Path.Combine(work, "menu");
            var started = Path.Combine(work, "started");
            UnpackedRelease(folder, started);

            var install = Run(Path.Combine(folder, "install-desktop-entry.sh"), [], menu, display: null);
            Assert.True(install.Code == 0, install.Output);
            var entry = Path.Combine(menu, "applications", Id + ".desktop");
            if (OnPath("desktop-file-validate"))
            {
                // The output is searched as well as the exit code checked, so an error the tool
                // prints while still exiting with 0 is caught too.
                var valid = Run("desktop-file-validate", [entry], menu, display: null);
                Assert.True(valid.Code == 0 && !valid.Output.Contains("error:"), valid.Output + File.ReadAllText(entry));
            }

            var launch = Run("gtk-launch", [Id], menu, display);
            Assert.True(launch.Code == 0, launch.Output + File.ReadAllText(entry));
            // gtk-launch can return before the program has run, so the marker file is polled for
            // up to ten seconds.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(started) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            Assert.True(File.Exists(started), "the program was not started by its entry:\n" + File.ReadAllText(entry));
            // The recorded path must match to the character, which shows that the escaping written
            // by the script was undone exactly by the launcher.
            Assert.Equal(Path.Combine(folder, "Pipit"), File.ReadAllText(started));

            var remove = Run(Path.Combine(folder, "install-desktop-entry.sh"), ["--remove"], menu, display: null);
            Assert.True(remove.Code == 0, remove.Output);
            Assert.False(File.Exists(entry), "--remove left the entry");
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    /// <summary>What the release puts in its folder for the script, with a program that only says how it was started.</summary>
    private static void UnpackedRelease(string folder, string started)
    {
        var release = Path.Combine(RepositoryRoot(), "tools", "release");
        File.Copy(Path.Combine(release, "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"));
        // The bits are 755 in octal: the owner may read, write and run the file, others may read
        // and run it.
        File.SetUnixFileMode(Path.Combine(folder, "install-desktop-entry.sh"), (UnixFileMode)0b111_101_101);
        var share = Path.Combine(folder, "share");
        Directory.CreateDirectory(Path.Combine(share, "applications"));
        File.Copy(Path.Combine(release, "pipit.desktop"), Path.Combine(share, "applications", Id + ".desktop"));
        Directory.CreateDirectory(Path.Combine(share, "metainfo"));
        File.WriteAllText(Path.Combine(share, "metainfo", Id + ".metainfo.xml"), "");
        // The icons are empty files in the folder layout of a release; this test checks only the
        // entry and the program it starts.
        foreach (var size in new[] { "16x16", "24x24", "32x32", "48x48", "64x64", "128x128", "256x256", "512x512" })
        {
            Directory.CreateDirectory(Path.Combine(share, "icons", "hicolor", size, "apps"));
            File.WriteAllBytes(Path.Combine(share, "icons", "hicolor", size, "apps", Id + ".png"), []);
        }
        Directory.CreateDirectory(Path.Combine(share, "icons", "hicolor", "scalable", "apps"));
        File.WriteAllText(Path.Combine(share, "icons", "hicolor", "scalable", "apps", Id + ".svg"), "");

        var program = Path.Combine(folder, "Pipit");
        // The path is written to a .tmp file and then renamed, so the polling test never sees a
        // marker that exists but is still empty. printf adds no newline, which lets the test
        // compare the content directly.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s' \"$0\" > '{started}.tmp' && mv '{started}.tmp' '{started}'\n");
        File.SetUnixFileMode(program, (UnixFileMode)0b111_101_101);
    }

    private static (int Code, string Output) Run(string program, string[] args, string dataHome, string? display)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Entries are installed into and looked up under this folder, so the user's own menu is
        // left alone.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        // Only this test's menu: no system entry of the same name answers for it.
        start.Environment["XDG_DATA_DIRS"] = Path.Combine(dataHome, "none");
        // Without this, GTK on a Wayland desktop could choose that session over the display named
        // in DISPLAY.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; waiting first could hang once one pipe is
        // full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // After 30 seconds the process and its children are killed. The second wait is needed
        // because ExitCode can be read only once the process has ended.
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (process.ExitCode, $"{program} {string.Join(' ', args)}: exit {process.ExitCode}\n{output.Result}{errors.Result}");
    }

    /// <summary>
    /// Climbs from the test's output folder until a parent holds the install script. Parent is null
    /// above the file system's root, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "release", "install-desktop-entry.sh"))) return dir.FullName;
        throw new InvalidOperationException("no tools/release above " + AppContext.BaseDirectory);
    }

    private static bool OnPath(string name) => TestDisplay.FindOnPath(name) is not null;
}
