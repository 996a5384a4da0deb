using System.Globalization;
using System.Numerics;
using Pipit.Engine;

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
            float? f = value switch { float v => v, int v => v, _ => null };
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
    /// that number is taken or the count is at its end. Returns the number, or 0 when it did not land.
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
        if (k == 0) _log?.Write("the sticker book has no number left for a new sticker: not stored");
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
    /// The stickers a page can show, in the order placed: going from the newest down, a sticker is
    /// left out when the middle of its picture lies wholly under newer ones, or outside the view.
    /// However many stickers a book holds, what is drawn stays within what one view can show.
    /// </summary>
    public static List<StoredSticker> Uncovered(IReadOnlyList<StoredSticker> stickers, Vector2 viewMin, Vector2 viewMax, float stickerSize)
    {
        var columns = (int)MathF.Ceiling((viewMax.X - viewMin.X) / CoverageCell);
        var rows = (int)MathF.Ceiling((viewMax.Y - viewMin.Y) / CoverageCell);
        var covered = new bool[columns * rows];
        var half = stickerSize * OpaqueShare / 2;
        var shown = new List<StoredSticker>();
        for (var i = stickers.Count - 1; i >= 0; i--)
        {
            var p = stickers[i].Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            // The cells whose centres lie in the middle of the picture.
            var (x0, x1) = Cells(p.X - viewMin.X, half, columns);
            var (y0, y1) = Cells(p.Y - viewMin.Y, half, rows);
            var any = false;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    ref var cell = ref covered[y * columns + x];
                    any |= !cell;
                    cell = true;
                }
            if (any) shown.Add(stickers[i]);
        }
        shown.Reverse();
        return shown;
    }

    private static (int From, int To) Cells(float centre, float half, int count)
    {
        var from = MathF.Ceiling((centre - half) / CoverageCell - 0.5f);
        var to = MathF.Floor((centre + half) / CoverageCell - 0.5f);
        return ((int)Math.Clamp(from, 0, count), (int)Math.Clamp(to, -1, count - 1));
    }
}
