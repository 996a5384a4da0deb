using Pipit.Engine.Audio;
using Pipit.Engine.Drawing;
using Pipit.Engine.UI;

namespace Pipit.Engine.Resources;

/// <summary>
/// The world's resources, with a record of which scene holds each picture. A picture belongs to
/// the scenes that loaded or drew it; when a scene is left, every picture that neither the new
/// scene nor an object surviving scene loads holds is let go, and the host frees its texture.
/// Pictures asked for before the first scene belong to the whole run.
/// </summary>
public sealed class SceneResources : IResourceStore
{
    private readonly IResourceStore _inner;
    private readonly World _world;
    private readonly Dictionary<Sprite, Scene> _holders = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _letGo = new();
    private readonly List<SceneObject> _walk = new();

    internal SceneResources(IResourceStore inner, World world)
    {
        _inner = inner;
        _world = world;
    }

    /// <summary>Raised for each picture let go when a scene was left; its texture can be freed.</summary>
    public event Action<Sprite>? Released;

    /// <summary>The pictures some live scene holds now.</summary>
    public IReadOnlyCollection<Sprite> HeldPictures => _holders.Keys;

    /// <summary>The scene that holds a picture (the surviving objects' scene for those that last), or null.</summary>
    public Scene? HolderOf(Sprite sprite) => _holders.GetValueOrDefault(sprite);

    /// <summary>Marks a picture as held by the scene being built or shown (a host does this for what it draws).</summary>
    public void Claim(Sprite sprite)
    {
        if (sprite.IsEmpty) return;
        var scenes = _world.Scenes;
        var scene = scenes.ActiveScene.Name.Length == 0 ? scenes.PersistentScene : scenes.ActiveScene;
        if (_holders.TryGetValue(sprite, out var holder) && (holder == scene || holder == scenes.PersistentScene)) return;
        _holders[sprite] = scene;
    }

    public Sprite LoadSprite(string path)
    {
        var sprite = _inner.LoadSprite(path);
        Claim(sprite);
        return sprite;
    }

    public IReadOnlyList<Sprite> LoadSprites(string folder)
    {
        var sprites = _inner.LoadSprites(folder);
        foreach (var s in sprites) Claim(s);
        return sprites;
    }

    public AudioClip LoadClip(string path) => _inner.LoadClip(path);
    public FontResource LoadFont(string path) => _inner.LoadFont(path);
    public string? ReadText(string pathWithExtension) => _inner.ReadText(pathWithExtension);

    /// <summary>After a new scene was built and started: lets go of what only left scenes held.</summary>
    internal void ReleaseLeftScenes()
    {
        var scenes = _world.Scenes;
        _kept.Clear();
        foreach (var root in scenes.PersistentScene.Roots) KeepDrawnBy(root);
        _letGo.Clear();
        foreach (var (sprite, holder) in _holders)
            if (holder != scenes.ActiveScene && holder != scenes.PersistentScene) _letGo.Add(sprite);
        foreach (var sprite in _letGo) _holders.Remove(sprite);
        _letGo.RemoveAll(_kept.Contains);
        // What surviving objects draw is held again by the scene they are shown in now.
        foreach (var sprite in _kept) if (!_holders.ContainsKey(sprite)) _holders[sprite] = scenes.ActiveScene;
        foreach (var sprite in _letGo) Released?.Invoke(sprite);
        _letGo.Clear();
    }

    private void KeepDrawnBy(SceneObject root)
    {
        _walk.Clear();
        _walk.Add(root);
        while (_walk.Count > 0)
        {
            var obj = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            foreach (var c in obj.Components)
            {
                var sprite = c switch { Image i => i.Sprite, ParticleSystem p => p.Sprite, _ => null };
                if (sprite is { IsEmpty: false }) _kept.Add(sprite);
            }
            foreach (var child in obj.Children) _walk.Add(child);
        }
    }
}
