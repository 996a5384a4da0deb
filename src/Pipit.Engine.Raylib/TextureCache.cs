using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Textures for sprites, made on demand. PNGs are decoded on background threads and uploaded on
/// the main thread in strips of rows within a small time budget per frame, so no picture, however
/// large, holds a frame up; a picture that is not ready yet is simply not drawn until it is.
/// A texture lives as long as some scene holds its picture: a left scene's textures are freed.
/// A packaged picture is read at the scale that suits the window (<see cref="PictureScales"/>):
/// its own file at 1280x720, a larger one in a larger window. When the window's scale changes,
/// the new size is decoded and uploaded the same way while the old texture is still drawn, and
/// swapped in when it is all there. Pictures are drawn near their own size, so they get no mipmaps.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int DecodeWorkers = 3;
    private const int StripBytes = 256 * 1024;
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(8);
    /// <summary>
    /// Before a scene's first frame, what is decoded already (a first screen's pictures, decoded
    /// while the window opened) is uploaded whole, so that the frame shows them; bounded, so that
    /// a picture far larger than any screen's cannot hold the frame up for long.
    /// </summary>
    public static readonly TimeSpan FirstFrameBudget = TimeSpan.FromMilliseconds(500);

    private sealed class Entry(Sprite sprite)
    {
        public readonly Sprite Sprite = sprite;
        /// <summary>The texture drawn now, and the scale it was read at (0 while there is none).</summary>
        public Texture2D Texture;
        public float Scale;
        /// <summary>The largest scale this picture has: lowered when a larger file was missing or unreadable.</summary>
        public float Cap = float.MaxValue;
        /// <summary>The most this picture was drawn at beyond its own size times the window's scale (1: texel for pixel at 1280x720).</summary>
        public float Density;
        public Load? Loading;
        public bool Ready;
        /// <summary>Every pixel of the texture is fully opaque: it may be drawn without blending.</summary>
        public bool Opaque;
        /// <summary>The texture samples its nearest texel (drawn texel for texel) rather than filtering.</summary>
        public bool Unfiltered;
        public bool Failed;
        public volatile bool Dropped;
    }

    /// <summary>One reading of a picture at one scale: decoded on a worker, uploaded in strips, then made the entry's texture.</summary>
    private sealed class Load(Entry entry, float scale)
    {
        public readonly Entry Entry = entry;
        public readonly float Scale = scale;
        /// <summary>The scale actually read: lower than asked when the larger file is not there.</summary>
        public float Found = 1f;
        public RlImage Image;
        public Texture2D Texture;
        public int UploadedRows;
        public bool Opaque = true;
    }

    /// <summary>Pictures decoded ahead of their first use (a program warms the menu's while its window opens), by 1x file.</summary>
    private static readonly ConcurrentDictionary<string, Task<(RlImage Image, float Scale)?>> Ahead = new(StringComparer.Ordinal);

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object> _fileKeys = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Load> _toDecode = new();
    private readonly ConcurrentQueue<(Load Load, bool Ok)> _decoded = new();
    private readonly List<Load> _uploading = new();
    private readonly SceneResources? _resources;
    private readonly DebugLog _log;
    private Thread[]? _workers;
    private int _inFlight;
    private float _windowScale = 1f;

    public TextureCache(DebugLog log, SceneResources? resources = null)
    {
        _log = log;
        _resources = resources;
        if (resources is not null) resources.Released += Release;
    }

    // The decode workers start with the first picture that needs one: the first screen's pictures come
    // decoded ahead, and starting threads (each start waits for its thread to run) would hold up its frame.
    private void StartWorkers()
    {
        if (_workers is not null) return;
        _workers = new Thread[DecodeWorkers];
        for (var i = 0; i < DecodeWorkers; i++)
        {
            _workers[i] = new Thread(DecodeLoop) { IsBackground = true, Name = "png decode " + i };
            _workers[i].Start();
        }
    }

    /// <summary>Pictures still being read or uploaded (a first reading or a new size); the host keeps drawing while there are any.</summary>
    public int Pending => Volatile.Read(ref _inFlight);

    /// <summary>Textures held now.</summary>
    public int Count => _entries.Count;

    /// <summary>Pictures asked for and not ready yet (failed ones not counted) since the count was last reset.</summary>
    public int Missed { get; set; }

    /// <summary>How much larger than 1280x720 the view is now.</summary>
    public float WindowScale => _windowScale;

    /// <summary>
    /// The view's size changed: every picture held is read again at the scale that suits it, off the
    /// main thread, and swapped in when ready; until then its old texture is drawn.
    /// </summary>
    public void SetWindowScale(float scale)
    {
        if (scale == _windowScale || scale <= 0) return;
        _windowScale = scale;
        foreach (var entry in _entries.Values)
            if (entry.Loading is null && entry.Ready) Refresh(entry);
    }

    /// <summary>
    /// The scale a picture should be drawn from in the current window: the window's, or more for a
    /// picture the game draws larger than its own size (a stretched panel); its own size in a
    /// window no larger than 1280x720, whatever it is drawn at.
    /// </summary>
    private float WantedScale(Entry entry) => MathF.Min(entry.Sprite.Scales.Choose(_windowScale, entry.Density), entry.Cap);

    /// <summary>Where a picture was drawn, in screen pixels: one drawn larger than its own size times the window's scale is read again larger.</summary>
    public void Drawn(Sprite sprite, float width, float height)
    {
        // At 1280x720 every picture is its own file, however it is drawn: nothing to note.
        if (PictureScales.IsBase(_windowScale) || sprite.Width <= 0 || sprite.Height <= 0 || sprite.File is null || sprite.Path.Length == 0) return;
        if (!_entries.TryGetValue(KeyOf(sprite), out var entry)) return;
        var density = MathF.Max(width / sprite.Width, height / sprite.Height) / _windowScale;
        if (density <= entry.Density) return;
        entry.Density = density;
        if (!PictureScales.IsEnlarged(density) || !entry.Ready || entry.Loading is not null) return;
        Refresh(entry);
        if (entry.Loading is { } load)
            _log.Write(FormattableString.Invariant($"picture {sprite.Path} is drawn at {density:0.##} times its size: reading it at {PictureScales.FolderOf(load.Scale)}"));
    }

    private void Refresh(Entry entry)
    {
        var wanted = WantedScale(entry);
        if (wanted != entry.Scale) StartLoad(entry, wanted);
    }

    private void StartLoad(Entry entry, float scale)
    {
        var load = new Load(entry, scale);
        entry.Loading = load;
        Interlocked.Increment(ref _inFlight);
        StartWorkers();
        _toDecode.Add(load);
    }

    /// <summary>The texture when it is ready; otherwise asks for it and returns false.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture) => TryGet(sprite, out texture, out _);

    /// <summary>The texture of a picture, and whether every one of its pixels is opaque.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture, out bool opaque)
    {
        texture = default;
        opaque = false;
        if (sprite.IsEmpty) return false;
        var key = KeyOf(sprite);
        if (_entries.TryGetValue(key, out var entry))
        {
            texture = entry.Texture;
            opaque = entry.Opaque;
            if (!entry.Ready && !entry.Failed) Missed++;
            return entry.Ready;
        }
        Missed++;
        _resources?.Claim(sprite);
        entry = new Entry(sprite);
        _entries[key] = entry;
        // Decoded ahead: straight to the upload, no trip through the workers (at whatever scale it
        // was read for; a different window gets its own size after it).
        if (sprite.File is { } file && Ahead.TryRemove(file, out var ahead) && ahead.Result is { } early)
        {
            var load = new Load(entry, early.Scale) { Found = early.Scale, Image = early.Image };
            entry.Loading = load;
            Interlocked.Increment(ref _inFlight);
            _uploading.Add(load);
        }
        else StartLoad(entry, WantedScale(entry));
        return false;
    }

    /// <summary>Uploads decoded pictures within a time budget (a small one unless given). Returns how many became ready or changed size.</summary>
    public int UploadDecoded(TimeSpan? budget = null)
    {
        var within = budget ?? UploadBudget;
        var ready = 0;
        var started = Stopwatch.GetTimestamp();
        while (_decoded.TryDequeue(out var item))
        {
            var load = item.Load;
            var entry = load.Entry;
            if (entry.Dropped)
            {
                if (item.Ok) UnloadImage(load.Image);
                Interlocked.Decrement(ref _inFlight);
                continue;
            }
            if (!item.Ok)
            {
                Interlocked.Decrement(ref _inFlight);
                entry.Loading = null;
                if (load.Scale > 1f)
                {
                    // A larger size that cannot be read: this picture stays at the size it has, or its own.
                    entry.Cap = MathF.Max(1f, entry.Scale);
                    Refresh(entry);
                }
                else entry.Failed = entry.Texture.Id == 0;
                continue;
            }
            if (load.Found < load.Scale) entry.Cap = load.Found;
            if (load.Found == entry.Scale && entry.Ready)
            {
                // The larger file is not there: what is drawn already is the best there is.
                UnloadImage(load.Image);
                entry.Loading = null;
                Interlocked.Decrement(ref _inFlight);
                continue;
            }
            _uploading.Add(load);
        }
        while (_uploading.Count > 0 && Stopwatch.GetElapsedTime(started) < within)
        {
            var load = _uploading[0];
            if (!UploadStrip(load)) continue;
            _uploading.RemoveAt(0);
            Interlocked.Decrement(ref _inFlight);
            ready++;
            var entry = load.Entry;
            if (entry.Texture.Id != 0) UnloadTexture(entry.Texture);
            entry.Texture = load.Texture;
            entry.Scale = load.Found;
            entry.Opaque = load.Opaque;
            entry.Unfiltered = false;
            entry.Ready = true;
            entry.Loading = null;
            // The window changed again while this size was on its way.
            Refresh(entry);
        }
        return ready;
    }

    /// <summary>Uploads the next rows of a picture; true when it is all on the card.</summary>
    private static unsafe bool UploadStrip(Load load)
    {
        var image = load.Image;
        if (load.Texture.Id == 0)
        {
            var id = Rlgl.LoadTexture(null, image.Width, image.Height, image.Format, 1);
            load.Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = image.Format };
            SetTextureFilter(load.Texture, TextureFilter.Bilinear);
            SetTextureWrap(load.Texture, TextureWrap.Clamp);
        }
        var rowBytes = image.Width * 4;
        var rows = Math.Clamp(StripBytes / rowBytes, 1, image.Height - load.UploadedRows);
        var strip = new Rectangle(0, load.UploadedRows, image.Width, rows);
        var start = (byte*)image.Data + (long)load.UploadedRows * rowBytes;
        if (load.Opaque) load.Opaque = AllOpaque(new ReadOnlySpan<uint>(start, image.Width * rows));
        UpdateTextureRec(load.Texture, strip, start);
        load.UploadedRows += rows;
        if (load.UploadedRows < image.Height) return false;
        UnloadImage(image);
        load.Image = default;
        return true;
    }

    /// <summary>
    /// A picture drawn texel for texel (at its texture's own size, on whole pixels) looks the same
    /// sampled without filtering, which the software renderer does a quarter cheaper; any other
    /// size or place is filtered. The batch is drawn first when the texture's sampling changes.
    /// </summary>
    public void SampleFor(Sprite sprite, Rectangle rect)
    {
        if (!_entries.TryGetValue(KeyOf(sprite), out var entry) || !entry.Ready) return;
        var exact = IsTexelForTexel(rect, entry.Texture.Width, entry.Texture.Height);
        if (exact == entry.Unfiltered) return;
        Rlgl.DrawRenderBatchActive();
        SetTextureFilter(entry.Texture, exact ? TextureFilter.Point : TextureFilter.Bilinear);
        entry.Unfiltered = exact;
    }

    /// <summary>Whether a texture of this size drawn into this rectangle maps each pixel's centre onto a texel's centre.</summary>
    internal static bool IsTexelForTexel(Rectangle rect, int width, int height)
    {
        const float tolerance = 0.001f;
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < tolerance;
        return MathF.Abs(rect.Width - width) < tolerance && MathF.Abs(rect.Height - height) < tolerance && Whole(rect.X) && Whole(rect.Y);
    }

    /// <summary>True when every RGBA pixel has an alpha of 255.</summary>
    internal static bool AllOpaque(ReadOnlySpan<uint> pixels)
    {
        // Alpha is the fourth byte of each pixel, the high byte of a little-endian word.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        // Plain words, four at a time, not Vector<T>: code over Vector<T> is not compiled ahead (its width is
        // the machine's), and the developer's build would run it unoptimised on the first frame's pictures.
        var i = 0;
        for (; i + 4 <= pixels.Length; i += 4)
            if ((pixels[i] & pixels[i + 1] & pixels[i + 2] & pixels[i + 3] & alpha) != alpha) return false;
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alpha) != alpha) return false;
        return true;
    }

    /// <summary>Frees the texture of a picture no scene holds any more (it is read again if drawn again).</summary>
    private void Release(Sprite sprite)
    {
        var key = KeyOf(sprite);
        if (!_entries.Remove(key, out var entry)) return;
        entry.Dropped = true;
        if (entry.Loading is { } load)
        {
            var uploading = _uploading.IndexOf(load);
            if (uploading >= 0)
            {
                _uploading.RemoveAt(uploading);
                UnloadImage(load.Image);
                if (load.Texture.Id != 0) UnloadTexture(load.Texture);
                Interlocked.Decrement(ref _inFlight);
            }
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
        foreach (var load in _toDecode.GetConsumingEnumerable())
        {
            var sprite = load.Entry.Sprite;
            RlImage image = default;
            var ok = false;
            if (!load.Entry.Dropped)
                try
                {
                    if (sprite.FromOutside)
                    {
                        // A picture from outside may ask the decoder for gigabytes: it gets only bytes checked whole.
                        if (OutsidePicture.Read(sprite, out var bytes) is { } refused)
                        {
                            _log.Write($"picture {Describe(sprite)} refused: {refused}");
                            load.Image = default;
                            _decoded.Enqueue((load, false));
                            continue;
                        }
                        image = LoadImageFromMemory(".png", bytes);
                    }
                    else if (sprite.File is not null)
                    {
                        var (file, found) = FileFor(sprite, load.Scale);
                        load.Found = found;
                        image = Decode(file);
                    }
                    else image = LoadImageFromMemory(".png", sprite.PngData!);
                    ok = IsImageValid(image);
                    if (ok && image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    if (!ok) _log.Write($"could not read picture {Describe(sprite)}{AtScale(load.Found)}");
                }
                catch (Exception e)
                {
                    _log.Write($"could not read picture {sprite.Name}{AtScale(load.Found)}: {e.Message}");
                }
            load.Image = image;
            _decoded.Enqueue((load, ok));
        }
    }

    private static string AtScale(float scale) => scale == 1f ? "" : " at " + PictureScales.FolderOf(scale);

    /// <summary>
    /// The file of a picture at the largest of its scales up to the one asked for that is there and
    /// has that scale's size (a file of any other size is not used); its own file otherwise.
    /// </summary>
    private static (string File, float Scale) FileFor(Sprite sprite, float scale)
    {
        if (scale > 1f)
        {
            var scales = sprite.Scales.Available;
            for (var i = scales.Count - 1; i >= 0; i--)
            {
                var s = scales[i];
                if (s > scale || s <= 1f) continue;
                if (sprite.FileAt(s) is { } file && PngInfo.TryReadSize(file, out var w, out var h)
                    && w == (int)MathF.Round(sprite.Width * s) && h == (int)MathF.Round(sprite.Height * s))
                    return (file, s);
            }
        }
        return (sprite.File!, 1f);
    }

    private static RlImage Decode(string file) => LoadImage(file);

    private static string Describe(Sprite sprite) => sprite.Path.Length > 0 ? sprite.Path : sprite.File ?? sprite.Name;

    /// <summary>Starts decoding, on worker threads, the pictures a scene shows in a window of the given scale; the cache then only uploads them.</summary>
    public static void PrepareFor(Scene scene, float windowScale = 1f)
    {
        var sprites = new List<Sprite>();
        foreach (var root in scene.Roots) Collect(root, sprites);
        foreach (var sprite in sprites)
            Ahead.GetOrAdd(sprite.File!, _ => Task.Run<(RlImage, float)?>(() =>
            {
                try
                {
                    var (file, found) = FileFor(sprite, sprite.Scales.Choose(windowScale));
                    var image = Decode(file);
                    if (!IsImageValid(image)) return null;
                    if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    return (image, found);
                }
                catch (Exception) { return null; }
            }));
    }

    private static void Collect(SceneObject obj, List<Sprite> into)
    {
        if (!obj.ActiveInHierarchy) return;
        // Pictures from outside are checked before decoding, by the workers only.
        if (obj.GetComponent<Pipit.Engine.UI.Image>() is { Sprite: { File: not null, FromOutside: false } sprite }) into.Add(sprite);
        foreach (var child in obj.Children) Collect(child, into);
    }

    public void Dispose()
    {
        foreach (var file in Ahead.Keys)
            if (Ahead.TryRemove(file, out var ahead) && ahead.Result is { } unused) UnloadImage(unused.Image);
        if (_resources is not null) _resources.Released -= Release;
        _toDecode.CompleteAdding();
        foreach (var w in _workers ?? []) w.Join(TimeSpan.FromSeconds(2));
        while (_decoded.TryDequeue(out var item)) if (item.Ok) UnloadImage(item.Load.Image);
        foreach (var load in _uploading)
        {
            UnloadImage(load.Image);
            if (load.Texture.Id != 0) UnloadTexture(load.Texture);
        }
        _uploading.Clear();
        foreach (var e in _entries.Values) if (e.Texture.Id != 0) UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
