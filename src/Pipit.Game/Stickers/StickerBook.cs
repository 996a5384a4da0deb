using System.Globalization;
using System.Numerics;
using Pipit.Engine;

namespace Pipit.Game.Stickers;

/// <summary>One placed sticker as stored: its number in the book, its picture and its world position.</summary>
public readonly record struct StoredSticker(int Number, int Picture, Vector3 Position);

/// <summary>
/// The sticker book's storage in the stored settings. The keys are the book's file format:
/// "numberOfStickers", and for sticker k "savedStickerListNumber{k}" and "savedSticker{k}x/y/z".
/// A sticker is written in one batch, its count with its keys, so a crash never leaves half of
/// one; a sticker whose keys are missing (from a count above the keys present) is left out.
/// </summary>
public sealed class StickerBook
{
    public const string CountKey = "numberOfStickers";

    private readonly IKeyValueStore _store;
    private readonly DebugLog? _log;

    public StickerBook(IKeyValueStore store, DebugLog? log = null)
    {
        _store = store;
        _log = log;
    }

    public static string PictureKey(int k) => "savedStickerListNumber" + k.ToString(CultureInfo.InvariantCulture);
    public static string PositionKey(int k, char axis) => "savedSticker" + k.ToString(CultureInfo.InvariantCulture) + axis;

    public int Count => _store.GetInt(CountKey);

    /// <summary>Every complete sticker from 1 to the stored count, in the order placed.</summary>
    public List<StoredSticker> Load(int count)
    {
        var stickers = new List<StoredSticker>(Math.Max(0, count));
        var missing = 0;
        for (var k = 1; k <= count; k++)
        {
            if (!_store.HasKey(PictureKey(k)) || !_store.HasKey(PositionKey(k, 'x'))
                || !_store.HasKey(PositionKey(k, 'y')) || !_store.HasKey(PositionKey(k, 'z')))
            {
                missing++;
                continue;
            }
            var position = new Vector3(_store.GetFloat(PositionKey(k, 'x')), _store.GetFloat(PositionKey(k, 'y')), _store.GetFloat(PositionKey(k, 'z')));
            stickers.Add(new StoredSticker(k, _store.GetInt(PictureKey(k)), position));
        }
        if (missing > 0) _log?.Write($"{missing} of {count} stored stickers are incomplete and left out");
        return stickers;
    }

    /// <summary>Stores sticker number k (the new count) with its picture and position, all five values together.</summary>
    public void Write(int k, int picture, Vector3 position)
    {
        _store.WriteBatch(batch =>
        {
            batch.SetInt(CountKey, k);
            batch.SetInt(PictureKey(k), picture);
            batch.SetFloat(PositionKey(k, 'x'), position.X);
            batch.SetFloat(PositionKey(k, 'y'), position.Y);
            batch.SetFloat(PositionKey(k, 'z'), position.Z);
        });
    }
}
