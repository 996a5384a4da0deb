namespace Pipit.Engine;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; }
    public ListView<SceneObject> Roots => new(_roots);

    /// <summary>True once torn down: objects put into it afterwards never become active.</summary>
    internal bool IsClosed { get; private set; }

    internal void Close() => IsClosed = true;

    internal void AddRoot(SceneObject obj)
    {
        obj.OwnScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        if (obj.OwnScene == this) obj.OwnScene = null;
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null) => World.CreateObject(name, parent, this);

    public override string ToString() => Name;
}
