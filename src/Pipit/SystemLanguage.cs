using Pipit.Engine.Raylib.Interop;
using Pipit.Game.Core;

namespace Pipit;

/// <summary>
/// The user's language as the system says it. The program runs with invariant globalization, so
/// the culture says nothing: on Windows the user's interface language is asked of the system; on
/// Linux and macOS the locale variables are read as gettext reads them.
/// </summary>
public static class SystemLanguage
{
    public static string? Find()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsLanguage();
            return Texts.FromEnvironment(Environment.GetEnvironmentVariable);
        }
        catch (Exception)
        {
            return null; // no language found: English
        }
    }

    // The primary language of the user's interface language (a LANGID's low ten bits).
    private static string? WindowsLanguage() => (Kernel32.GetUserDefaultUILanguage() & 0x3ff) switch
    {
        0x07 => "de",
        0x09 => "en",
        0x0a => "es",
        0x0c => "fr",
        0x10 => "it",
        _ => null,
    };
}
