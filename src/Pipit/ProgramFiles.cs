namespace Pipit;

/// <summary>Where the program's own files (settings.json, assets/) are: beside it, or in the Resources of a macOS app.</summary>
public static class ProgramFiles
{
    public static string Folder { get; } = Find(AppContext.BaseDirectory);

    /// <summary>An app's program is in Contents/MacOS and its data in Contents/Resources, where code signing expects each.</summary>
    public static string Find(string programFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(programFolder);
        if (Path.GetFileName(folder) != "MacOS") return programFolder;
        var resources = Path.Combine(Path.GetDirectoryName(folder)!, "Resources");
        return File.Exists(Path.Combine(resources, SettingsFiles.FileName)) ? resources : programFolder;
    }
}
