using System.Globalization;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;

namespace Pipit.Game.Stickers;

/// <summary>One placed sticker as stored: its number in the book, its picture and its world position.</summary>
public readonly record struct StoredSticker(int Number, int Picture, Vector3 Position);

/// <summary>
/// The sticker book's storage in the stored settings. The keys are the book's file format:
/// "numberOfStickers", and for sticker k "savedStickerListNumber{k}" and "savedSticker{k}x/y/z".
/// A sticker is written in one transaction that reads the count and writes it with the sticker's
/// keys, so a crash never leaves half of one and no two writers give out the same number; a
/// sticker whose keys are missing (from a count above the keys present) is left out. What is read
/// is sized by the keys present, never by the stored count.
/// </summary>
public sealed class StickerBook
{
    public const string CountKey = "numberOfStickers";
    private const string PicturePrefix = "savedStickerListNumber", PositionPrefix = "savedSticker";

    /// <summary>What every key of a stored sticker starts with (the count aside).</summary>
    public const string StoredPrefix = PositionPrefix;

    /// <summary>The share of a sticker's side that its picture hides for certain: the square inside a round picture.</summary>
    private const float OpaqueShare = 0.7f;

    /// <summary>The grid on which the page's coverage is reckoned, in world units.</summary>
    private const float CoverageCell = 0.1f;

    private readonly IKeyValueStore _store;
    private readonly DebugLog? _log;

    public StickerBook(IKeyValueStore store, DebugLog? log = null)
    {
        _store = store;
        _log = log;
    }

    public static string PictureKey(int k) => PicturePrefix + k.ToString(CultureInfo.InvariantCulture);
    public static string PositionKey(int k, char axis) => PositionPrefix + k.ToString(CultureInfo.InvariantCulture) + axis;

    /// <summary>The stored count; 0 when absent; when it cannot be read (text, a float, negative), the highest sticker number present.</summary>
    public int Count => ReadCount(_store);

    private int ReadCount(IKeyValueReader store)
    {
        if (!store.HasKey(CountKey)) return 0;
        var count = store.GetInt(CountKey, -1);
        if (count >= 0) return count;
        var highest = HighestPresent(store);
        _log?.Write($"the stored sticker count cannot be read: taking {highest} from the stickers present");
        return highest;
    }

    /// <summary>Every complete sticker from 1 to the count, in the order placed.</summary>
    public List<StoredSticker> Load(int count)
    {
        var parts = new Dictionary<int, (int? Picture, float? X, float? Y, float? Z)>();
        foreach (var (key, value) in _store.Entries(PositionPrefix))
        {
            var k = NumberIn(key, out var part);
            if (k <= 0 || k > count) continue;
            var p = parts.GetValueOrDefault(k);
            var f = value as float?;
            switch (part)
            {
                case 'n': p.Picture = value as int?; break;
                case 'x': p.X = f; break;
                case 'y': p.Y = f; break;
                case 'z': p.Z = f; break;
            }
            parts[k] = p;
        }
        var stickers = parts
            .Where(p => p.Value is { Picture: not null, X: not null, Y: not null, Z: not null })
            .Select(p => new StoredSticker(p.Key, p.Value.Picture!.Value, new Vector3(p.Value.X!.Value, p.Value.Y!.Value, p.Value.Z!.Value)))
            .OrderBy(s => s.Number)
            .ToList();
        var missing = (long)Math.Max(0, count) - stickers.Count;
        if (missing > 0) _log?.Write($"{missing} of {count} stored stickers are incomplete and left out");
        return stickers;
    }

    /// <summary>
    /// Stores a new sticker with its picture and position, all five values in one transaction that
    /// also reads the number it gets: one past the stored count, or past every sticker present when
    /// that number is taken or the count is at its end. The store takes it at once and writes it
    /// when the file can be written. Returns the number, or 0 when no number is left.
    /// </summary>
    public int Add(int picture, Vector3 position)
    {
        var k = 0;
        var landed = _store.Update(t =>
        {
            k = NextNumber(t);
            if (k == 0) return;
            t.SetInt(CountKey, k);
            t.SetInt(PictureKey(k), picture);
            t.SetFloat(PositionKey(k, 'x'), position.X);
            t.SetFloat(PositionKey(k, 'y'), position.Y);
            t.SetFloat(PositionKey(k, 'z'), position.Z);
        });
        if (k == 0)
        {
            _log?.Write("the sticker book has no number left for a new sticker: not stored");
            return 0;
        }
        // Said once the sticker is on disk: a line that a kill after it must never make untrue.
        var log = _log;
        _store.AfterWrites(ok => log?.Write(ok ? $"sticker {k} is stored" : $"sticker {k} could not be stored"));
        return landed ? k : 0;
    }

    private int NextNumber(IKeyValueReader store)
    {
        var k = (long)ReadCount(store) + 1;
        // A sticker is never written over one that is there.
        if (k > int.MaxValue || IsTaken(store, (int)k)) k = HighestPresent(store) + 1L;
        return k <= int.MaxValue ? (int)k : 0;
    }

    private static bool IsTaken(IKeyValueReader store, int k)
        => store.HasKey(PictureKey(k)) || store.HasKey(PositionKey(k, 'x')) || store.HasKey(PositionKey(k, 'y')) || store.HasKey(PositionKey(k, 'z'));

    private static int HighestPresent(IKeyValueReader store)
    {
        var highest = 0;
        foreach (var (key, _) in store.Entries(PositionPrefix)) highest = Math.Max(highest, NumberIn(key, out _));
        return highest;
    }

    /// <summary>The sticker number in one of a sticker's keys ('n' its picture, 'x', 'y', 'z' its position), or 0 when it is none.</summary>
    private static int NumberIn(string key, out char part)
    {
        ReadOnlySpan<char> digits;
        if (key.StartsWith(PicturePrefix, StringComparison.Ordinal))
        {
            part = 'n';
            digits = key.AsSpan(PicturePrefix.Length);
        }
        else if (key.Length > PositionPrefix.Length + 1 && key[^1] is 'x' or 'y' or 'z')
        {
            part = key[^1];
            digits = key.AsSpan(PositionPrefix.Length, key.Length - PositionPrefix.Length - 1);
        }
        else
        {
            part = ' ';
            return 0;
        }
        // Decimal without leading zeros, as the keys are written.
        if (digits.Length is 0 or > 10 || digits[0] == '0') return 0;
        foreach (var c in digits) if (c is < '0' or > '9') return 0;
        return long.Parse(digits, CultureInfo.InvariantCulture) is var n and <= int.MaxValue ? (int)n : 0;
    }

    /// <summary>
    /// Reads the book from the newest sticker down, a few at a time, for the page: a sticker is
    /// left out when the middle of its picture lies wholly under newer ones, or outside the view,
    /// and the reading ends once the stickers read cover the whole page. However many stickers a
    /// book holds, what is read in one go and what is drawn stay within what one view can show.
    /// </summary>
    public PageReader ReadForPage(int count, Func<StoredSticker, bool> showable, Vector2 viewMin, Vector2 viewMax, Vector2 areaMin, Vector2 areaMax, float stickerSize)
        => new(this, count, showable, viewMin, viewMax, areaMin, areaMax, stickerSize);

    public sealed class PageReader
    {
        /// <summary>Numbers missing one after another before the rest is found from the keys present (a count far above them).</summary>
        private const int MissesBeforeScan = 32;

        /// <summary>Stickers read from the store in one go.</summary>
        private const int ReadTogether = 50;

        private readonly StickerBook _book;
        private readonly int _count;
        private readonly Func<StoredSticker, bool> _showable;
        private readonly Vector2 _viewMin;
        private readonly int _columns, _rows;
        private readonly float _half;
        private readonly bool[] _covered, _inArea;
        private int _areaLeft;
        private int _next, _misses, _complete;
        private List<int>? _present;

        internal PageReader(StickerBook book, int count, Func<StoredSticker, bool> showable, Vector2 viewMin, Vector2 viewMax, Vector2 areaMin, Vector2 areaMax, float stickerSize)
        {
            _book = book;
            _count = Math.Max(0, count);
            _next = _count;
            _showable = showable;
            _viewMin = viewMin;
            _columns = (int)MathF.Ceiling((viewMax.X - viewMin.X) / CoverageCell);
            _rows = (int)MathF.Ceiling((viewMax.Y - viewMin.Y) / CoverageCell);
            _covered = new bool[_columns * _rows];
            _inArea = new bool[_columns * _rows];
            _half = stickerSize * OpaqueShare / 2;
            // The page is whole once every cell a sticker's middle can reach is covered (where their centres may lie, and a middle around).
            if (areaMax.X >= areaMin.X && areaMax.Y >= areaMin.Y && areaMax != areaMin)
            {
                var (x0, x1) = Cells((areaMin.X + areaMax.X) / 2 - viewMin.X, (areaMax.X - areaMin.X) / 2 + _half, _columns);
                var (y0, y1) = Cells((areaMin.Y + areaMax.Y) / 2 - viewMin.Y, (areaMax.Y - areaMin.Y) / 2 + _half, _rows);
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                    {
                        _inArea[y * _columns + x] = true;
                        _areaLeft++;
                    }
            }
            else _areaLeft = -1; // no page given: read to the first sticker
        }

        public bool Done { get; private set; }

        /// <summary>Looks at up to budget stored stickers and returns those the page shows, newest first.</summary>
        public List<StoredSticker> Next(int budget)
        {
            var shown = new List<StoredSticker>();
            var numbers = new List<int>(Math.Min(budget, ReadTogether));
            while (budget > 0 && !Done)
            {
                // A few stickers' keys in one read of the store: a read each would cost the frame more than the rest of its work.
                numbers.Clear();
                while (numbers.Count < Math.Min(budget, ReadTogether) && NextNumber() is var n && n > 0) numbers.Add(n);
                var read = _book.ReadSome(numbers);
                for (var i = 0; i < numbers.Count; i++)
                {
                    budget--;
                    if (read[i] is not { } sticker)
                    {
                        // The numbers below come from the keys present now; those read ahead here are among them.
                        if (++_misses == MissesBeforeScan && _present is null) { FindPresent(numbers[i]); break; }
                        continue;
                    }
                    _misses = 0;
                    _complete++;
                    if (!_showable(sticker)) continue;
                    if (Cover(sticker.Position)) shown.Add(sticker);
                    if (_areaLeft == 0)
                    {
                        Done = true;
                        break;
                    }
                }
                if (numbers.Count == 0)
                {
                    Done = true;
                    var missing = (long)_count - _complete;
                    if (missing > 0) _book._log?.Write($"{missing} of {_count} stored stickers are incomplete and left out");
                }
            }
            return shown;
        }

        private int NextNumber()
        {
            if (_present is null) return _next--;
            if (_present.Count == 0) return 0;
            var k = _present[^1];
            _present.RemoveAt(_present.Count - 1);
            return k;
        }

        /// <summary>The numbers below k whose picture is there, from the keys present: a stored count far above them costs nothing.</summary>
        private void FindPresent(int below)
        {
            _present = _book._store.Entries(PicturePrefix)
                .Select(e => NumberIn(e.Key, out _))
                .Where(n => n > 0 && n < below)
                .Order()
                .ToList();
        }

        /// <summary>Marks the middle of a sticker's picture; whether any of it was not yet covered by a newer one.</summary>
        private bool Cover(Vector3 p)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            var (x0, x1) = Cells(p.X - _viewMin.X, _half, _columns);
            var (y0, y1) = Cells(p.Y - _viewMin.Y, _half, _rows);
            var any = false;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var i = y * _columns + x;
                    if (_covered[i]) continue;
                    _covered[i] = true;
                    any = true;
                    if (_inArea[i]) _areaLeft--;
                }
            return any;
        }
    }

    /// <summary>Each sticker asked for when all four of its values are there and readable; else null in its place.</summary>
    private StoredSticker?[] ReadSome(List<int> numbers)
    {
        var keys = new string[numbers.Count * 4];
        for (var i = 0; i < numbers.Count; i++)
        {
            keys[4 * i] = PictureKey(numbers[i]);
            keys[4 * i + 1] = PositionKey(numbers[i], 'x');
            keys[4 * i + 2] = PositionKey(numbers[i], 'y');
            keys[4 * i + 3] = PositionKey(numbers[i], 'z');
        }
        var values = numbers.Count > 0 ? _store.Values(keys) : [];
        var stickers = new StoredSticker?[numbers.Count];
        for (var i = 0; i < numbers.Count; i++)
            if (values[4 * i] is int picture && values[4 * i + 1] is float x && values[4 * i + 2] is float y && values[4 * i + 3] is float z
                && !float.IsNaN(x) && !float.IsNaN(y) && !float.IsNaN(z))
                stickers[i] = new StoredSticker(numbers[i], picture, new Vector3(x, y, z));
        return stickers;
    }

    /// <summary>The cells (first, last) whose centres lie within half of a centre, along one axis of count cells.</summary>
    private static (int From, int To) Cells(float centre, float half, int count)
    {
        var from = MathF.Ceiling((centre - half) / CoverageCell - 0.5f);
        var to = MathF.Floor((centre + half) / CoverageCell - 0.5f);
        return ((int)Math.Clamp(from, 0, count), (int)Math.Clamp(to, -1, count - 1));
    }
}

/// <summary>
/// The order in which a lot of stored stickers is drawn. Each change of picture between two
/// stickers drawn one after the other costs the renderer a draw call of its own, so stickers of one
/// picture are drawn together wherever that changes nothing on the page: a sticker still comes after
/// every older one it overlaps, so the picture is the same as in the order placed.
/// </summary>
public static class StickerDrawOrder
{
    /// <summary>The stickers, given oldest first, reordered so that those of one picture follow one another where they may.</summary>
    public static List<StoredSticker> GroupByPicture(IReadOnlyList<StoredSticker> oldestFirst, float stickerSize)
    {
        var n = oldestFirst.Count;
        var result = new List<StoredSticker>(n);
        if (n == 0) return result;
        // Older stickers each one must wait for, and the newer ones waiting for it.
        var waitsFor = new int[n];
        var after = new List<int>?[n];
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
                if (Overlap(oldestFirst[i].Position, oldestFirst[j].Position, stickerSize))
                {
                    (after[i] ??= new List<int>()).Add(j);
                    waitsFor[j]++;
                }
        // The stickers free to be drawn now, per picture, oldest first.
        var ready = new SortedDictionary<int, SortedSet<int>>();
        void Free(int i)
        {
            var picture = oldestFirst[i].Picture;
            if (!ready.TryGetValue(picture, out var set)) ready[picture] = set = new SortedSet<int>();
            set.Add(i);
        }
        for (var i = 0; i < n; i++) if (waitsFor[i] == 0) Free(i);
        var current = oldestFirst[0].Picture;
        while (result.Count < n)
        {
            if (!ready.TryGetValue(current, out var run) || run.Count == 0)
            {
                // Another picture: the one with the most stickers free (the oldest first among equals).
                var most = 0;
                var oldest = int.MaxValue;
                foreach (var (picture, set) in ready)
                    if (set.Count > most || (set.Count == most && set.Count > 0 && set.Min < oldest)) (most, oldest, current) = (set.Count, set.Min, picture);
                run = ready[current];
            }
            var next = run.Min;
            run.Remove(next);
            result.Add(oldestFirst[next]);
            if (after[next] is { } newer)
                foreach (var j in newer)
                    if (--waitsFor[j] == 0) Free(j);
        }
        return result;
    }

    private static bool Overlap(Vector3 a, Vector3 b, float size)
        => !(MathF.Abs(a.X - b.X) >= size || MathF.Abs(a.Y - b.Y) >= size); // a NaN or an infinity counts as overlapping
}
