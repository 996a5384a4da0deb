using Pipit.Engine.Audio;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Resources;

/// <summary>Packaged resources by path below the assets folder, without extension, cached after first use.</summary>
public interface IResourceStore
{
    AudioClip LoadClip(string path);
    Sprite LoadSprite(string path);

    /// <summary>Every picture in a folder, sorted by file name (ordinal).</summary>
    IReadOnlyList<Sprite> LoadSprites(string folder);

    FontResource LoadFont(string path);

    /// <summary>A text file by path with its extension (e.g. "data/words.txt"); null when missing.</summary>
    string? ReadText(string pathWithExtension);
}

/// <summary>Resources read from a folder on disk. Missing ones come back empty with one debug line.</summary>
public sealed class FileResourceStore : IResourceStore
{
    private readonly string _root;
    private readonly DebugLog _log;
    private readonly Dictionary<string, AudioClip> _clips = new();
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly Dictionary<string, IReadOnlyList<Sprite>> _folders = new();
    private readonly PictureScales _scales;

    public FileResourceStore(string root, DebugLog log)
    {
        _root = Path.GetFullPath(root);
        _log = log;
        _scales = new PictureScales(_root);
    }

    public string Root => _root;

    /// <summary>
    /// The assets folder: PIPIT_ASSETS, else beside the program or the nearest one up from it (a
    /// build in the source tree). Never the working folder's: a game started from a desktop entry
    /// or another folder must not pick up whatever lies there.
    /// </summary>
    public static string? Locate(string? start = null)
    {
        var env = Environment.GetEnvironmentVariable("PIPIT_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "audio")) || Directory.Exists(Path.Combine(candidate, "pictures")))
                return candidate;
        }
        return null;
    }

    public AudioClip LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var clip)) return clip;
        clip = AudioClip.Empty;
        if (Resolve(path, ".ogg") is { } file)
            clip = new AudioClip(path, System.IO.Path.GetFileName(path), OggInfo.ReadDuration(file), file);
        else if (Resolve(path, ".wav") is { } wav)
            clip = new AudioClip(path, System.IO.Path.GetFileName(path), WavLength(wav), wav);
        else
            _log.Write($"missing clip {path}");
        _clips[path] = clip;
        return clip;
    }

    public Sprite LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var sprite)) return sprite;
        sprite = Sprite.Empty;
        if (Resolve(path, ".png") is { } file && PngInfo.TryReadSize(file, out var w, out var h))
        {
            if (w <= Sprite.MaxSide && h <= Sprite.MaxSide) sprite = new Sprite(path, System.IO.Path.GetFileName(path), w, h, file, null, _scales);
            else _log.Write($"picture {path} of {w}x{h} is larger than {Sprite.MaxSide}x{Sprite.MaxSide}");
        }
        else
            _log.Write($"missing picture {path}");
        _sprites[path] = sprite;
        return sprite;
    }

    public IReadOnlyList<Sprite> LoadSprites(string folder)
    {
        if (_folders.TryGetValue(folder, out var list)) return list;
        var dir = Resolve(folder, "");
        if (dir is null || !Directory.Exists(dir))
        {
            _log.Write($"missing picture folder {folder}");
            list = Array.Empty<Sprite>();
        }
        else
        {
            list = Directory.GetFiles(dir, "*.png")
                .Select(f => System.IO.Path.GetFileNameWithoutExtension(f))
                .Order(StringComparer.Ordinal)
                .Select(n => LoadSprite(folder.TrimEnd('/') + "/" + n))
                .ToArray();
        }
        _folders[folder] = list;
        return list;
    }

    public FontResource LoadFont(string path) => new(path, Resolve(path, ".ttf") ?? Resolve(path, ".otf"));

    public string? ReadText(string pathWithExtension)
    {
        var file = Resolve(pathWithExtension, "");
        if (file is null || !File.Exists(file)) { _log.Write($"missing file {pathWithExtension}"); return null; }
        return File.ReadAllText(file);
    }

    /// <summary>Maps a resource path to a file inside the root; paths that climb out are refused.</summary>
    private string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_root, path + extension));
        if (!full.StartsWith(_root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (extension.Length == 0) return full;
        return File.Exists(full) ? full : null;
    }

    private static float WavLength(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < 44) return 0;
            var rate = BitConverter.ToInt32(bytes, 24);
            var byteRate = BitConverter.ToInt32(bytes, 28);
            return byteRate > 0 && rate > 0 ? (bytes.Length - 44) / (float)byteRate : 0;
        }
        catch (IOException) { return 0; }
    }
}

/// <summary>No resources at all: every clip and picture is empty.</summary>
public sealed class EmptyResourceStore : IResourceStore
{
    public AudioClip LoadClip(string path) => AudioClip.Empty;
    public Sprite LoadSprite(string path) => Sprite.Empty;
    public IReadOnlyList<Sprite> LoadSprites(string folder) => Array.Empty<Sprite>();
    public FontResource LoadFont(string path) => new(path, null);
    public string? ReadText(string pathWithExtension) => null;
}
