using System.Globalization;
using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Game.Stickers;

namespace Pipit.Game.Children;

/// <summary>One child of the family: the number that keys their data, their animal picture and the name a parent gave (may be empty).</summary>
public sealed record ChildProfile(int Id, string Picture, string Name);

/// <summary>
/// The family's children in the stored settings. The first child's sticker book keeps the keys
/// the book has always had, so a file with one child reads as it did before there were children;
/// each later child's book lives under "child{id}/" in front of the same keys, and when the first
/// child is removed the next one's book moves to the book's own keys. The list itself is
/// "children" (ids in the order added, absent for a family that never added one), with
/// "child{id}Picture" and "child{id}Name" per child and "childrenNextId", so that a removed
/// child's number is never given again. Every change lands in one transaction.
/// </summary>
public static class ChildProfiles
{
    public const int FirstId = 1;
    public const int Most = 8;
    public const int NameLength = 12;

    public const string ListKey = "children", NextIdKey = "childrenNextId";

    /// <summary>The animals a child can take, each once in a family; pictures/children/NAME.</summary>
    public static readonly string[] Pictures =
        ["tiger", "bear", "monkey", "mouse", "elephant", "giraffe", "parrot", "hamster", "wolf", "raccoon", "flamingo", "hippo"];

    public static string PicturePath(string picture) => "pictures/children/" + picture;
    public static string PictureKey(int id) => "child" + Number(id) + "Picture";
    public static string NameKey(int id) => "child" + Number(id) + "Name";

    /// <summary>Where a later child's own data lives: "child{id}/" before the book's keys.</summary>
    public static string DataPrefix(int id) => "child" + Number(id) + "/";

    /// <summary>A child's part of the stored settings, for their sticker book: the store's own keys for the first child of the family.</summary>
    public static IKeyValueStore BookOf(IKeyValueStore settings, int id)
        => FirstOf(settings) == id ? settings : new PrefixedKeyValueStore(settings, DataPrefix(id));

    private static string Number(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The children in the order added; a family that never added one is the first child alone.</summary>
    public static List<ChildProfile> Read(IKeyValueReader settings)
    {
        var children = new List<ChildProfile>();
        foreach (var id in Ids(settings))
        {
            var picture = settings.GetString(PictureKey(id));
            // A picture this version does not know (or one taken twice) becomes the first one free.
            if (!Pictures.Contains(picture) || children.Any(c => c.Picture == picture))
                picture = Pictures.FirstOrDefault(p => children.All(c => c.Picture != p)) ?? Pictures[0];
            children.Add(new ChildProfile(id, picture, Clean(settings.GetString(NameKey(id)))));
        }
        return children;
    }

    /// <summary>The child whose book has the book's own keys.</summary>
    public static int FirstOf(IKeyValueReader settings) => Ids(settings)[0];

    private static List<int> Ids(IKeyValueReader settings)
    {
        var ids = new List<int>();
        foreach (var part in settings.GetString(ListKey).Split(','))
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id >= FirstId && !ids.Contains(id) && ids.Count < Most)
                ids.Add(id);
        if (ids.Count == 0) ids.Add(FirstId);
        return ids;
    }

    public static string Clean(string name)
    {
        var kept = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length <= NameLength ? kept : kept[..NameLength];
    }

    /// <summary>Adds a child with a picture no other child has; null when the family is full, the picture is taken or unknown, or the write failed.</summary>
    public static ChildProfile? Add(IKeyValueStore settings, string picture)
    {
        ChildProfile? added = null;
        var landed = settings.Update(t =>
        {
            var children = Read(t);
            if (children.Count >= Most || !Pictures.Contains(picture) || children.Any(c => c.Picture == picture)) return;
            var id = Math.Max(t.GetInt(NextIdKey), children.Max(c => c.Id) + 1);
            // The first child's picture, shown until now by default, is written down so it stays theirs.
            foreach (var c in children) t.SetString(PictureKey(c.Id), c.Picture);
            t.SetString(ListKey, string.Join(",", children.Select(c => Number(c.Id)).Append(Number(id))));
            t.SetString(PictureKey(id), picture);
            t.SetInt(NextIdKey, id + 1);
            added = new ChildProfile(id, picture, "");
        });
        return landed ? added : null;
    }

    /// <summary>Gives a child another picture, when no other child has it.</summary>
    public static bool SetPicture(IKeyValueStore settings, int id, string picture)
    {
        var changed = false;
        var landed = settings.Update(t =>
        {
            var children = Read(t);
            if (!Pictures.Contains(picture) || children.All(c => c.Id != id) || children.Any(c => c.Id != id && c.Picture == picture)) return;
            t.SetString(PictureKey(id), picture);
            changed = true;
        });
        return landed && changed;
    }

    public static void SetName(IKeyValueStore settings, int id, string name) => settings.SetString(NameKey(id), Clean(name));

    /// <summary>
    /// Removes a child and every key of their sticker book, in one transaction; the last child
    /// cannot be removed. When it is the first child, the next one's book takes the book's own
    /// keys. The question history's rows are the caller's to remove.
    /// </summary>
    public static bool Remove(IKeyValueStore settings, int id)
    {
        var removed = false;
        var landed = settings.Update(t =>
        {
            var children = Read(t);
            if (children.Count < 2 || children.All(c => c.Id != id)) return;
            if (children[0].Id == id)
            {
                foreach (var key in t.Entries(StickerBook.StoredPrefix).Select(e => e.Key).Append(StickerBook.CountKey).ToList()) t.DeleteKey(key);
                var prefix = DataPrefix(children[1].Id);
                foreach (var (key, value) in t.Entries(prefix))
                {
                    t.DeleteKey(key);
                    var moved = key[prefix.Length..];
                    switch (value)
                    {
                        case int i: t.SetInt(moved, i); break;
                        case float f: t.SetFloat(moved, f); break;
                        case string s: t.SetString(moved, s); break;
                    }
                }
            }
            else
            {
                foreach (var key in t.Entries(DataPrefix(id)).Select(e => e.Key).ToList()) t.DeleteKey(key);
            }
            t.DeleteKey(PictureKey(id));
            t.DeleteKey(NameKey(id));
            foreach (var c in children.Where(c => c.Id != id)) t.SetString(PictureKey(c.Id), c.Picture);
            t.SetInt(NextIdKey, Math.Max(t.GetInt(NextIdKey), children.Max(c => c.Id) + 1));
            t.SetString(ListKey, string.Join(",", children.Where(c => c.Id != id).Select(c => Number(c.Id))));
            removed = true;
        });
        return landed && removed;
    }
}
