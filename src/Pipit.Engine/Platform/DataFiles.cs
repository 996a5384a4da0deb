namespace Pipit.Engine;

/// <summary>Whole-file reads and writes by plain file name inside the data folder; names that would leave it are refused.</summary>
public sealed class DataFiles
{
    private readonly string _folder;

    public DataFiles(string folder) => _folder = Path.GetFullPath(folder);

    public string Folder => _folder;

    public string PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\0'))
            throw new ArgumentException($"not a plain file name: {name}");
        return Path.Combine(_folder, name);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    public byte[]? ReadAllBytes(string name)
    {
        try { return File.ReadAllBytes(PathOf(name)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public string? ReadAllText(string name) => ReadAllBytes(name) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public void WriteAllBytes(string name, byte[] data)
    {
        var target = PathOf(name);
        Directory.CreateDirectory(_folder);
        var temp = target + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
    }

    public void WriteAllText(string name, string text) => WriteAllBytes(name, System.Text.Encoding.UTF8.GetBytes(text));
}
