using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Textures for sprites, made on demand. PNGs are decoded on background threads and uploaded on
/// the main thread a few at a time, so the window shows its first frame before large pictures are
/// read; a picture that is not ready yet is simply not drawn until it is.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int DecodeWorkers = 2;
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(8);

    private sealed class Entry
    {
        public Texture2D Texture;
        public bool Ready;
        public bool Failed;
    }

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object> _fileKeys = new(StringComparer.Ordinal);
    private readonly BlockingCollection<(object Key, Sprite Sprite)> _toDecode = new();
    private readonly ConcurrentQueue<(object Key, RlImage Image, bool Ok)> _decoded = new();
    private readonly DebugLog _log;
    private readonly Thread[] _workers;
    private int _inFlight;

    public TextureCache(DebugLog log)
    {
        _log = log;
        _workers = new Thread[DecodeWorkers];
        for (var i = 0; i < DecodeWorkers; i++)
        {
            _workers[i] = new Thread(DecodeLoop) { IsBackground = true, Name = "png decode " + i, Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>Pictures still being read; the host keeps drawing while there are any.</summary>
    public int Pending => Volatile.Read(ref _inFlight);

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
        _entries[key] = new Entry();
        Interlocked.Increment(ref _inFlight);
        _toDecode.Add((key, sprite));
        return false;
    }

    /// <summary>Uploads decoded pictures within a small time budget. Returns how many became ready.</summary>
    public int UploadDecoded()
    {
        var ready = 0;
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < UploadBudget && _decoded.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _inFlight);
            var entry = _entries[item.Key];
            if (!item.Ok)
            {
                entry.Failed = true;
                continue;
            }
            var texture = LoadTextureFromImage(item.Image);
            UnloadImage(item.Image);
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            SetTextureWrap(texture, TextureWrap.Clamp);
            entry.Texture = texture;
            entry.Ready = true;
            ready++;
        }
        return ready;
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
        foreach (var (key, sprite) in _toDecode.GetConsumingEnumerable())
        {
            RlImage image = default;
            var ok = false;
            try
            {
                image = sprite.File is { } file ? LoadImage(file) : LoadImageFromMemory(".png", sprite.PngData!);
                ok = IsImageValid(image);
                if (ok && image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            catch (Exception e)
            {
                _log.Write($"could not read picture {sprite.Name}: {e.Message}");
            }
            if (!ok) _log.Write($"could not read picture {sprite.Path}{(sprite.Path.Length == 0 ? sprite.Name : "")}");
            _decoded.Enqueue((key, image, ok));
        }
    }

    public void Dispose()
    {
        _toDecode.CompleteAdding();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(2));
        while (_decoded.TryDequeue(out var item)) if (item.Ok) UnloadImage(item.Image);
        foreach (var e in _entries.Values) if (e.Ready) UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
