using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Textures for sprites, made on demand. PNGs are decoded on background threads and uploaded on
/// the main thread in strips of rows within a small time budget per frame, so no picture, however
/// large, holds a frame up; a picture that is not ready yet is simply not drawn until it is.
/// A texture lives as long as some scene holds its picture: a left scene's textures are freed.
/// Pictures are drawn near their own size, so they get no mipmaps.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int DecodeWorkers = 3;
    private const int StripBytes = 256 * 1024;
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(8);

    private sealed class Entry(Sprite sprite)
    {
        public readonly Sprite Sprite = sprite;
        public Texture2D Texture;
        public RlImage Image;
        public int UploadedRows;
        public bool Ready;
        public bool Failed;
        public bool Dropped;
    }

    /// <summary>Pictures decoded ahead of their first use (a program warms the menu's while its window opens), by file.</summary>
    private static readonly ConcurrentDictionary<string, Task<RlImage?>> Ahead = new(StringComparer.Ordinal);

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object> _fileKeys = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Entry> _toDecode = new();
    private readonly ConcurrentQueue<(Entry Entry, bool Ok)> _decoded = new();
    private readonly List<Entry> _uploading = new();
    private readonly SceneResources? _resources;
    private readonly DebugLog _log;
    private readonly Thread[] _workers;
    private int _inFlight;

    public TextureCache(DebugLog log, SceneResources? resources = null)
    {
        _log = log;
        _resources = resources;
        if (resources is not null) resources.Released += Release;
        _workers = new Thread[DecodeWorkers];
        for (var i = 0; i < DecodeWorkers; i++)
        {
            _workers[i] = new Thread(DecodeLoop) { IsBackground = true, Name = "png decode " + i };
            _workers[i].Start();
        }
    }

    /// <summary>Pictures still being read or uploaded; the host keeps drawing while there are any.</summary>
    public int Pending => Volatile.Read(ref _inFlight);

    /// <summary>Textures held now.</summary>
    public int Count => _entries.Count;

    /// <summary>Pictures asked for and not ready yet (failed ones not counted) since the count was last reset.</summary>
    public int Missed { get; set; }

    /// <summary>The texture when it is ready; otherwise asks for it and returns false.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        texture = default;
        if (sprite.IsEmpty) return false;
        var key = KeyOf(sprite);
        if (_entries.TryGetValue(key, out var entry))
        {
            texture = entry.Texture;
            if (!entry.Ready && !entry.Failed) Missed++;
            return entry.Ready;
        }
        Missed++;
        _resources?.Claim(sprite);
        entry = new Entry(sprite);
        _entries[key] = entry;
        Interlocked.Increment(ref _inFlight);
        // Decoded ahead: straight to the upload, no trip through the workers.
        if (sprite.File is { } file && Ahead.TryRemove(file, out var ahead) && ahead.Result is { } early)
        {
            entry.Image = early;
            _uploading.Add(entry);
        }
        else _toDecode.Add(entry);
        return false;
    }

    /// <summary>Uploads decoded pictures within a small time budget. Returns how many became ready.</summary>
    public int UploadDecoded()
    {
        var ready = 0;
        var started = Stopwatch.GetTimestamp();
        while (_decoded.TryDequeue(out var item))
        {
            var entry = item.Entry;
            if (entry.Dropped || !item.Ok)
            {
                if (item.Ok) UnloadImage(entry.Image);
                entry.Failed = !item.Ok;
                Interlocked.Decrement(ref _inFlight);
                continue;
            }
            _uploading.Add(entry);
        }
        while (_uploading.Count > 0 && Stopwatch.GetElapsedTime(started) < UploadBudget)
        {
            var entry = _uploading[0];
            if (UploadStrip(entry))
            {
                _uploading.RemoveAt(0);
                Interlocked.Decrement(ref _inFlight);
                ready++;
            }
        }
        return ready;
    }

    /// <summary>Uploads the next rows of a picture; true when it is all on the card and ready.</summary>
    private static unsafe bool UploadStrip(Entry entry)
    {
        var image = entry.Image;
        if (entry.Texture.Id == 0)
        {
            var id = Rlgl.LoadTexture(null, image.Width, image.Height, image.Format, 1);
            entry.Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = image.Format };
            SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        }
        var rowBytes = image.Width * 4;
        var rows = Math.Clamp(StripBytes / rowBytes, 1, image.Height - entry.UploadedRows);
        var strip = new Rectangle(0, entry.UploadedRows, image.Width, rows);
        UpdateTextureRec(entry.Texture, strip, (byte*)image.Data + (long)entry.UploadedRows * rowBytes);
        entry.UploadedRows += rows;
        if (entry.UploadedRows < image.Height) return false;
        UnloadImage(image);
        entry.Image = default;
        entry.Ready = true;
        return true;
    }

    /// <summary>Frees the texture of a picture no scene holds any more (it is read again if drawn again).</summary>
    private void Release(Sprite sprite)
    {
        var key = KeyOf(sprite);
        if (!_entries.Remove(key, out var entry)) return;
        entry.Dropped = true;
        var uploading = _uploading.IndexOf(entry);
        if (uploading >= 0)
        {
            _uploading.RemoveAt(uploading);
            UnloadImage(entry.Image);
            Interlocked.Decrement(ref _inFlight);
        }
        if (entry.Texture.Id != 0) UnloadTexture(entry.Texture);
        entry.Texture = default;
        entry.Ready = false;
    }

    private object KeyOf(Sprite sprite)
    {
        if (sprite.File is { } file)
        {
            if (!_fileKeys.TryGetValue(file, out var key)) _fileKeys[file] = key = file;
            return key;
        }
        return sprite.PngData!;
    }

    private void DecodeLoop()
    {
        foreach (var entry in _toDecode.GetConsumingEnumerable())
        {
            var sprite = entry.Sprite;
            RlImage image = default;
            var ok = false;
            if (!entry.Dropped)
                try
                {
                    if (sprite.FromOutside)
                    {
                        // A picture from outside may ask the decoder for gigabytes: it gets only bytes checked whole.
                        if (OutsidePicture.Read(sprite, out var bytes) is { } refused)
                        {
                            _log.Write($"picture {Describe(sprite)} refused: {refused}");
                            entry.Image = default;
                            _decoded.Enqueue((entry, false));
                            continue;
                        }
                        image = LoadImageFromMemory(".png", bytes);
                    }
                    else image = sprite.File is { } path ? Decode(path) : LoadImageFromMemory(".png", sprite.PngData!);
                    ok = IsImageValid(image);
                    if (ok && image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    if (!ok) _log.Write($"could not read picture {Describe(sprite)}");
                }
                catch (Exception e)
                {
                    _log.Write($"could not read picture {sprite.Name}: {e.Message}");
                }
            entry.Image = image;
            _decoded.Enqueue((entry, ok));
        }
    }

    private static RlImage Decode(string file) => LoadImage(file);

    private static string Describe(Sprite sprite) => sprite.Path.Length > 0 ? sprite.Path : sprite.File ?? sprite.Name;

    /// <summary>Starts decoding, on worker threads, the pictures a scene shows; the cache then only uploads them.</summary>
    public static void PrepareFor(Scene scene)
    {
        var files = new List<string>();
        foreach (var root in scene.Roots) Collect(root, files);
        foreach (var file in files)
            Ahead.GetOrAdd(file, f => Task.Run<RlImage?>(() =>
            {
                try
                {
                    var image = Decode(f);
                    if (!IsImageValid(image)) return null;
                    if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    return image;
                }
                catch (Exception) { return null; }
            }));
    }

    private static void Collect(SceneObject obj, List<string> into)
    {
        if (!obj.ActiveInHierarchy) return;
        // Pictures from outside are checked before decoding, by the workers only.
        if (obj.GetComponent<Pipit.Engine.Image>() is { Sprite: { File: { } file, FromOutside: false } }) into.Add(file);
        foreach (var child in obj.Children) Collect(child, into);
    }

    public void Dispose()
    {
        foreach (var file in Ahead.Keys)
            if (Ahead.TryRemove(file, out var ahead) && ahead.Result is { } unused) UnloadImage(unused);
        if (_resources is not null) _resources.Released -= Release;
        _toDecode.CompleteAdding();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(2));
        while (_decoded.TryDequeue(out var item)) if (item.Ok) UnloadImage(item.Entry.Image);
        foreach (var e in _uploading) UnloadImage(e.Image);
        _uploading.Clear();
        foreach (var e in _entries.Values) if (e.Texture.Id != 0) UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
