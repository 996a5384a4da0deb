using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Game.Core;
using Pipit.Game.Progress;

namespace Pipit.Game.Children;

/// <summary>
/// The family's children and the one playing now, for the whole run ("Family"). The sticker
/// book and the question history ask it whose they are; without it (a scene built alone) they
/// are the first child's of the family. Changes go through it, so that what it shows is what is stored.
/// </summary>
public sealed class Family : Component
{
    private static Family? _instance;

    private List<ChildProfile> _profiles = [];

    /// <summary>The id of the child playing now.</summary>
    public int current = ChildProfiles.FirstId;

    public static Family? Live => Singleton.Live(_instance);

    public IReadOnlyList<ChildProfile> Profiles => _profiles;

    /// <summary>Counts the changes of the family or of the child playing, for what shows them.</summary>
    public int Version { get; private set; }

    public ChildProfile Current => _profiles.FirstOrDefault(c => c.Id == current) ?? _profiles[0];

    /// <summary>Whether the game asks who is playing: only a family of two or more.</summary>
    public bool AsksWhoIsPlaying => _profiles.Count > 1;

    public static int CurrentId(World world) => Live is { } live && live.World == world ? live.Current.Id : ChildProfiles.FirstOf(world.Settings);

    /// <summary>The stored settings of the child playing now, for their sticker book.</summary>
    public static IKeyValueStore BookOf(World world) => ChildProfiles.BookOf(world.Settings, CurrentId(world));

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this, surviveSceneLoads: true)) return;
        Refresh();
    }

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    public void Refresh()
    {
        _profiles = ChildProfiles.Read(World.Settings);
        if (_profiles.All(c => c.Id != current)) current = _profiles[0].Id;
        Version++;
    }

    public void Choose(int id)
    {
        if (_profiles.All(c => c.Id != id)) return;
        current = id;
        Version++;
        Log($"child {id} playing");
    }

    public ChildProfile? Add(string picture)
    {
        var added = ChildProfiles.Add(World.Settings, picture);
        Refresh();
        if (added != null) Log($"child {added.Id} added");
        return added;
    }

    public bool SetPicture(int id, string picture)
    {
        var changed = ChildProfiles.SetPicture(World.Settings, id, picture);
        Refresh();
        return changed;
    }

    public void SetName(int id, string name)
    {
        // A child removed meanwhile keeps no name.
        if (_profiles.FirstOrDefault(c => c.Id == id) is not { } child || child.Name == ChildProfiles.Clean(name)) return;
        ChildProfiles.SetName(World.Settings, id, name);
        Refresh();
    }

    /// <summary>Removes a child with their sticker book and their question history.</summary>
    public bool Remove(int id)
    {
        var removed = ChildProfiles.Remove(World.Settings, id);
        Refresh();
        if (!removed) return false;
        QuestionHistory.Live?.Forget(id);
        Log($"child {id} removed");
        return true;
    }
}
