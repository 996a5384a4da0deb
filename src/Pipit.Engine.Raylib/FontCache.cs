using System.Collections.Concurrent;
using Raylib_cs;
using Pipit.Engine.Input;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// TTF fonts rasterised at the pixel size they are shown at, rounded up to a few bucket sizes,
/// so text stays crisp without a new atlas for every size. Most texts are plain ASCII: their
/// atlas holds only those letters, a third of the full set and as much quicker to make; a text
/// with accents or typographic marks is drawn from an atlas with every letter.
/// </summary>
internal sealed class FontCache : IDisposable
{
    // Up to the largest text a 3840x2160 view draws (a 116 title is 232 px there), with room for a swell.
    private static readonly int[] Buckets = [12, 16, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256, 288, 320];

    // Latin letters with accents, and the typographic quotes and dashes that texts use.
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] AsciiCodepoints = Codepoints[..95];
    private const int GlyphPadding = 4;

    /// <summary>
    /// Atlases being rasterised ahead of their first use: by font file, then one slot a bucket and
    /// letter set (<see cref="SlotOf"/>), so that looking one up makes no key.
    /// </summary>
    // The cache's maps are keyed by strings and hold classes: maps over value types (tuples as keys) are
    // generic code that no ahead-compiled image of ours holds, which the first frame would wait to compile.
    private static readonly ConcurrentDictionary<string, Task<Rasterised?>?[]> Ahead = new(StringComparer.Ordinal);

    private sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
        public int Padding = GlyphPadding;
    }

    // Each font's atlases by bucket and letter set, every bucket's place made with the font's: a label that
    // swells into a new bucket mid-screen then adds its atlas without a table growing inside that frame.
    private readonly Dictionary<string, Atlases> _fonts = new(4, StringComparer.Ordinal);
    private int _fontCount;
    // Outlines by font, bucket, the letters of their text and radius in quarters of a texel, with when
    // each was last drawn; one that could not be made holds no texture. Few: looked through in turn.
    private readonly List<Outline> _outlines = new(MaxOutlines);
    private readonly List<Outline> _outlinesMaking = new(MaxOutlinesMaking);
    // Outlines dropped or never made, for the next one: asking for one on the main thread then allocates nothing.
    private readonly Stack<Outline> _spare = new(MaxOutlinesMaking);
    private const int MaxOutlinesMaking = 16;
    private const int MaxOutlineQuarters = 128;
    // More than any screen draws at once; the one drawn longest ago goes first.
    private const int MaxOutlines = 40;
    private long _outlineUses;
    private readonly IResourceStore _resources;
    private readonly DebugLog _log;
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    // Each font's file, looked up once: a label growing through the sizes meets a new bucket now and then.
    private readonly Dictionary<string, string?> _files = new(StringComparer.Ordinal);

    /// <summary>Font atlases held now (one per file, size bucket and glyph set, and one per outline).</summary>
    public int Count => _fontCount + _outlines.Count;

    public FontCache(IResourceStore resources, DebugLog log)
    {
        _resources = resources;
        _log = log;
    }

    public static int BucketFor(float pixelSize) => Buckets[BucketIndexFor(pixelSize)];

    private static int BucketIndexFor(float pixelSize)
    {
        for (var i = 0; i < Buckets.Length; i++) if (Buckets[i] >= pixelSize) return i;
        return Buckets.Length - 1;
    }

    /// <summary>One font file's atlases, by bucket, of ASCII and of every letter.</summary>
    private sealed class Atlases
    {
        public readonly Font[] Fonts = new Font[Buckets.Length * 2];
        public readonly bool[] Held = new bool[Buckets.Length * 2];
    }

    /// <summary>
    /// An outline atlas, held, or being rasterised on a pool thread (its letters listed there too). Kept
    /// once dropped and started again for the next outline, so that no task, lambda or list is made for one.
    /// </summary>
    private sealed class Outline : IThreadPoolWorkItem
    {
        public string Path = "";
        public int Size;
        public LetterSet Letters;
        public int Quarters;
        public Font Font;
        public long Used;
        private string _file = "";
        private Rasterised? _result;
        private Exception? _error;
        private volatile bool _done;

        public bool Is(string path, int size, LetterSet letters, int quarters)
            => Size == size && Quarters == quarters && Letters.Same(letters) && string.Equals(Path, path, StringComparison.Ordinal);

        public bool IsDone => _done;

        public void Start(string path, string file, int size, LetterSet letters, int quarters)
        {
            (Path, _file, Size, Letters, Quarters, Font, Used) = (path, file, size, letters, quarters, default, 0);
            (_result, _error, _done) = (null, null, false);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try { _result = Rasterise(_file, Size, Letters.Codepoints(Codepoints), Quarters / 4f); }
            catch (Exception e) { _error = e; }
            finally { _done = true; }
        }

        /// <summary>What a finished job made (or why it could not), handed over once.</summary>
        public (Rasterised? Result, Exception? Error) Take()
        {
            var taken = (_result, _error);
            (_result, _error) = (null, null);
            return taken;
        }
    }

    private static Outline? Find(List<Outline> outlines, string path, int size, LetterSet letters, int quarters)
    {
        foreach (var o in outlines) if (o.Is(path, size, letters, quarters)) return o;
        return null;
    }

    /// <summary>A font file's slot for a bucket and letter set, in its atlases and in <see cref="Ahead"/>.</summary>
    private static int SlotOf(int bucketIndex, bool wide) => bucketIndex * 2 + (wide ? 1 : 0);

    private static Task<Rasterised?> RasteriseOnWorker(string file, int size, bool wide) => Task.Run(() => Rasterise(file, size, wide));

    /// <summary>True when a text has a letter beyond printable ASCII (it needs the full atlas).</summary>
    public static bool NeedsWide(string text)
    {
        foreach (var c in text) if (c > '~') return true;
        return false;
    }

    public Font Get(string path, float pixelSize, bool wide = true)
    {
        var index = BucketIndexFor(pixelSize);
        var bucket = Buckets[index];
        var slot = SlotOf(index, wide);
        if (!_fonts.TryGetValue(path, out var atlases)) _fonts[path] = atlases = new Atlases();
        if (atlases.Held[slot]) return atlases.Fonts[slot];
        Font font;
        if (!_files.TryGetValue(path, out var file)) _files[path] = file = _resources.LoadFont(path).File;
        if (file is null)
        {
            if (_missing.Add(path)) _log.Write($"missing font {path}");
            font = GetFontDefault();
        }
        else if (Ahead.TryGetValue(file, out var ahead) && Interlocked.Exchange(ref ahead[slot], null) is { } early && early.Result is { } ready)
        {
            font = Upload(ready, bucket);
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            var codepoints = wide ? Codepoints : AsciiCodepoints;
            font = LoadFontEx(file, bucket, codepoints, codepoints.Length);
            if (!IsFontValid(font)) { _log.Write($"could not read font {path}"); font = GetFontDefault(); }
            else
            {
                unsafe { DropGlyphPictures(font.Glyphs, font.GlyphCount); }
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
        }
        atlases.Fonts[slot] = font;
        atlases.Held[slot] = true;
        _fontCount++;
        return font;
    }

    /// <summary>
    /// The outline of a text drawn at <paramref name="pixelSize"/>: the letters it uses grown by
    /// <paramref name="radiusPixels"/> in an atlas of their own, so that the outline is drawn once
    /// under the letters instead of eight shifted copies of them (the software renderer's cost is
    /// pixels). It covers what the eight copies together cover. False while it is being made on a
    /// worker (draw the copies meanwhile), and for a radius too large to be worth an atlas.
    /// </summary>
    public bool TryGetOutline(string path, float pixelSize, LetterSet letters, float radiusPixels, out Font outline)
    {
        outline = default;
        var bucket = BucketFor(pixelSize);
        var quarters = (int)MathF.Round(radiusPixels * bucket / pixelSize * 4);
        if (Find(_outlines, path, bucket, letters, quarters) is { } held)
        {
            held.Used = ++_outlineUses;
            outline = held.Font;
            return outline.Texture.Id != 0;
        }
        if (quarters <= 0 || quarters > MaxOutlineQuarters || letters.IsEmpty) return false;
        if (Find(_outlinesMaking, path, bucket, letters, quarters) is { } made)
        {
            if (!made.IsDone) return false;
            _outlinesMaking.Remove(made);
            var (ready, error) = made.Take();
            if (error is not null) _log.Write($"could not outline font {path}: {error.Message}");
            if (_outlines.Count >= MaxOutlines) DropLeastUsedOutline();
            outline = ready is not null ? Upload(ready, bucket) : default;
            if (outline.Texture.Id != 0) SetTextureFilter(outline.Texture, TextureFilter.Bilinear);
            made.Font = outline;
            made.Used = ++_outlineUses;
            _outlines.Add(made);
            return outline.Texture.Id != 0;
        }
        if (!_files.TryGetValue(path, out var file) || file is null) return false;
        var job = _spare.Count > 0 ? _spare.Pop() : new Outline();
        job.Start(path, file, bucket, letters, quarters);
        _outlinesMaking.Add(job);
        return false;
    }

    private void DropLeastUsedOutline()
    {
        var oldest = _outlines[0];
        foreach (var o in _outlines) if (o.Used < oldest.Used) oldest = o;
        // It may have been drawn earlier in this frame: what is batched is drawn before its texture goes.
        Rlgl.DrawRenderBatchActive();
        if (oldest.Font.Texture.Id != 0) UnloadFont(oldest.Font);
        _outlines.Remove(oldest);
        oldest.Font = default;
        _spare.Push(oldest);
    }

    /// <summary>
    /// Which of the fonts' letters a text uses, as a set that compares by value (one bit per letter).
    /// A number stands for every digit: the numbers a screen shows in turn share one outline.
    /// </summary>
    public static LetterSet LettersOf(string text)
    {
        var set = new LetterSet();
        var digitsOnly = text.Length > 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var index = Array.IndexOf(Codepoints, rune.Value);
            set = set.With(index >= 0 ? index : Array.IndexOf(Codepoints, (int)'?'));
            digitsOnly &= rune.Value is >= '0' and <= '9';
        }
        if (digitsOnly)
            for (var digit = '0'; digit <= '9'; digit++) set = set.With(Array.IndexOf(Codepoints, (int)digit));
        return set;
    }

    /// <summary>
    /// Starts rasterising, on worker threads, the atlases that a scene's labels will be drawn with in
    /// a window of the given size; the cache then only uploads them. Rasterising needs no window.
    /// </summary>
    public static void PrepareFor(Scene scene, IResourceStore resources, float windowWidth, float windowHeight)
    {
        var ppu = Letterbox.Fit(windowWidth, windowHeight).Width / Camera.ViewWidth;
        var labels = new List<TextLabel>();
        foreach (var root in scene.Roots) Collect(root, labels);
        foreach (var label in labels)
        {
            if (label.Text.Length == 0) continue;
            var pixelSize = label.FontSize * MathF.Abs(label.Transform.LossyScale.Y) * label.VisualScale * ppu;
            if (pixelSize < 1 || resources.LoadFont(label.Font).File is not { } file) continue;
            var (index, wide) = (BucketIndexFor(pixelSize), NeedsWide(label.Text));
            var slots = Ahead.GetOrAdd(file, static _ => new Task<Rasterised?>?[Buckets.Length * 2]);
            lock (slots) slots[SlotOf(index, wide)] ??= RasteriseOnWorker(file, Buckets[index], wide);
        }
    }

    private static void Collect(SceneObject obj, List<TextLabel> into)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<TextLabel>() is { } label) into.Add(label);
        foreach (var child in obj.Children) Collect(child, into);
    }

    // What LoadFontEx does before its upload: glyphs and their atlas, the letters' own pictures then
    // freed as on the main thread; with a radius, every letter of the atlas grown by it (with the
    // room around each that takes), the letters keeping their pictures.
    private static Rasterised? Rasterise(string file, int size, bool wide) => Rasterise(file, size, wide ? Codepoints : AsciiCodepoints);

    private static unsafe Rasterised? Rasterise(string file, int size, int[] codepoints, float outlineRadius = 0)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        if (outlineRadius > 0)
        {
            var padding = Math.Max(GlyphPadding, (int)MathF.Ceiling(outlineRadius) + 2);
            var grown = PackOutline(glyphs, codepoints.Length, padding, outlineRadius, out var grownRecs);
            DropGlyphPictures(glyphs, codepoints.Length);
            return new Rasterised { Glyphs = glyphs, Recs = grownRecs, Atlas = grown, Count = codepoints.Length, Padding = padding };
        }
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        DropGlyphPictures(glyphs, codepoints.Length);
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
    }

    /// <summary>
    /// Frees each letter's own picture once the atlas holds them all: text is drawn from the atlas,
    /// and the pictures, as large again as the atlas, would stay in the C heap for the whole run.
    /// </summary>
    private static unsafe void DropGlyphPictures(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>
    /// A few letters packed in rows, each with room for its outline around it (the library's own
    /// packing sizes its atlas for a whole alphabet and can write a tall letter past the end of a
    /// small one), then grown.
    /// </summary>
    private static unsafe Raylib_cs.Image PackOutline(GlyphInfo* glyphs, int count, int padding, float radius, out Rectangle* recs)
    {
        var area = 0L;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * padding) * (glyphs[i].Image.Height + 2 * padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * padding);
        }
        var width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.2));
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width + 2 * padding;
            if (x + w > width) { x = 0; y += rowHeight; rowHeight = 0; }
            places[i] = (x, y);
            x += w;
            rowHeight = Math.Max(rowHeight, glyphs[i].Image.Height + 2 * padding);
        }
        var height = Math.Max(1, y + rowHeight);
        var bytes = width * height * 2;
        var data = (byte*)MemAlloc((uint)bytes);
        new Span<byte>(data, bytes).Clear();
        recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (left, top) = (places[i].X + padding, places[i].Y + padding);
            recs[i] = new Rectangle(left, top, image.Width, image.Height);
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var source = (byte*)image.Data;
            for (var row = 0; row < image.Height; row++)
                for (var col = 0; col < image.Width; col++)
                    data[((top + row) * width + left + col) * 2 + 1] = source[row * image.Width + col];
        }
        GrowLetters(new Span<byte>(data, bytes), width, height, radius);
        return new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>
    /// Grows the letters of a grey-and-alpha atlas by a radius: each texel covers what eight copies
    /// of the letters shifted by the radius around the compass (each sampled between texels, as a
    /// filtered texture is) cover when drawn over each other.
    /// </summary>
    internal static void GrowLetters(Span<byte> grayAlpha, int width, int height, float radius)
    {
        // The alpha with a margin of nothing around it, so that every shifted read stays inside.
        var margin = (int)MathF.Ceiling(radius) + 2;
        var stride = width + 2 * margin + System.Numerics.Vector<float>.Count;
        var alpha = new float[stride * (height + 2 * margin)];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                alpha[(y + margin) * stride + x + margin] = grayAlpha[(y * width + x) * 2 + 1] / 255f;
        var clear = new float[width + System.Numerics.Vector<float>.Count];
        var one = System.Numerics.Vector<float>.One;
        var lanes = System.Numerics.Vector<float>.Count;
        for (var y = 0; y < height; y++)
        {
            Array.Fill(clear, 1f);
            for (var k = 0; k < 8; k++)
            {
                // The copy shifted by (dx, dy) is read at (x - dx, y - dy): the same four texels and weights for every x.
                var a = k * MathF.PI / 4;
                var sx = -MathF.Cos(a) * radius;
                var sy = -MathF.Sin(a) * radius;
                var x0 = (int)MathF.Floor(sx);
                var y0 = (int)MathF.Floor(sy);
                var fx = sx - x0;
                var fy = sy - y0;
                var w00 = new System.Numerics.Vector<float>((1 - fx) * (1 - fy));
                var w10 = new System.Numerics.Vector<float>(fx * (1 - fy));
                var w01 = new System.Numerics.Vector<float>((1 - fx) * fy);
                var w11 = new System.Numerics.Vector<float>(fx * fy);
                var top = (y + margin + y0) * stride + margin + x0;
                var bottom = top + stride;
                for (var x = 0; x < width; x += lanes)
                {
                    var sample = w00 * new System.Numerics.Vector<float>(alpha, top + x) + w10 * new System.Numerics.Vector<float>(alpha, top + x + 1)
                        + w01 * new System.Numerics.Vector<float>(alpha, bottom + x) + w11 * new System.Numerics.Vector<float>(alpha, bottom + x + 1);
                    (new System.Numerics.Vector<float>(clear, x) * (one - sample)).CopyTo(clear, x);
                }
            }
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 2;
                grayAlpha[i] = 255;
                grayAlpha[i + 1] = (byte)Math.Clamp(MathF.Round((1f - clear[x]) * 255f), 0, 255);
            }
        }
    }

    private static unsafe Font Upload(Rasterised r, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = r.Count,
            GlyphPadding = r.Padding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = LoadTextureFromImage(r.Atlas),
        };
        UnloadImage(r.Atlas);
        return font;
    }

    /// <summary>Whether text drawn with the game's fonts shows this character (rather than a stand-in).</summary>
    public static bool Draws(int codepoint) => Array.IndexOf(Codepoints, codepoint) >= 0;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        // Quotes of English, German („…“ ‚…‘) and the other languages, dashes, the ellipsis, bullet, euro, heart, star.
        list.AddRange([0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2665, 0x2605]);
        return list.ToArray();
    }

    public void Dispose()
    {
        var fallback = GetFontDefault().Texture.Id;
        foreach (var atlases in _fonts.Values)
            for (var i = 0; i < atlases.Fonts.Length; i++)
                if (atlases.Held[i] && atlases.Fonts[i].Texture.Id != fallback) UnloadFont(atlases.Fonts[i]);
        _fonts.Clear();
        _fontCount = 0;
        foreach (var o in _outlines) if (o.Font.Texture.Id != 0) UnloadFont(o.Font);
        _outlines.Clear();
        foreach (var o in _outlinesMaking)
            if (SpinWait.SpinUntil(() => o.IsDone, TimeSpan.FromSeconds(1)) && o.Take().Result is { } unused) Free(unused);
        _outlinesMaking.Clear();
        foreach (var file in Ahead.Keys)
            if (Ahead.TryRemove(file, out var slots))
                for (var i = 0; i < slots.Length; i++)
                    if (Interlocked.Exchange(ref slots[i], null)?.Result is { } unused) Free(unused);
    }

    private static unsafe void Free(Rasterised r)
    {
        UnloadFontData(r.Glyphs, r.Count);
        MemFree(r.Recs);
        UnloadImage(r.Atlas);
    }
}

/// <summary>
/// Letters rasterised and pictures decoded ahead of the window's first frames: the program makes
/// its world and first screen beside the window while it opens, and hands that screen here. None
/// of it needs the window; the caches then only upload.
/// </summary>
public static class FirstFrames
{
    public static void PrepareFor(Scene scene, IResourceStore resources, float windowWidth, float windowHeight)
    {
        TextureCache.PrepareFor(scene, PictureScales.WindowScale(Letterbox.Fit(windowWidth, windowHeight).Width));
        FontCache.PrepareFor(scene, resources, windowWidth, windowHeight);
    }
}

/// <summary>A set of the fonts' letters, one bit per letter of their list, compared by value.</summary>
internal readonly record struct LetterSet(ulong A, ulong B, ulong C, ulong D, ulong E, ulong F)
{
    public bool IsEmpty => (A | B | C | D | E | F) == 0;

    /// <summary>The same letters (as ==, without the generic comparers a record's equality goes through).</summary>
    public bool Same(LetterSet other) => A == other.A && B == other.B && C == other.C && D == other.D && E == other.E && F == other.F;

    public LetterSet With(int index) => index switch
    {
        < 0 or >= 384 => this,
        < 64 => this with { A = A | 1UL << index },
        < 128 => this with { B = B | 1UL << (index - 64) },
        < 192 => this with { C = C | 1UL << (index - 128) },
        < 256 => this with { D = D | 1UL << (index - 192) },
        < 320 => this with { E = E | 1UL << (index - 256) },
        _ => this with { F = F | 1UL << (index - 320) },
    };

    public bool Has(int index) => index switch
    {
        < 0 or >= 384 => false,
        < 64 => (A >> index & 1) != 0,
        < 128 => (B >> (index - 64) & 1) != 0,
        < 192 => (C >> (index - 128) & 1) != 0,
        < 256 => (D >> (index - 192) & 1) != 0,
        < 320 => (E >> (index - 256) & 1) != 0,
        _ => (F >> (index - 320) & 1) != 0,
    };

    /// <summary>The letters of the set, from the list the bits stand for.</summary>
    // Loops rather than LINQ: LINQ over numbers is generic code that the first frame would have to compile first.
    public int[] Codepoints(int[] all)
    {
        var count = 0;
        for (var i = 0; i < all.Length; i++) if (Has(i)) count++;
        var letters = new int[count];
        for (int i = 0, n = 0; i < all.Length; i++) if (Has(i)) letters[n++] = all[i];
        return letters;
    }
}
