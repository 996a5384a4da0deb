using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Pipit.Engine.Messaging;
using Pipit.Engine.Timing;

namespace Pipit.Engine;

/// <summary>
/// A behaviour attached to a scene object. Call order over a component's life:
///   Awake      once, when it first belongs to an object that is active in the hierarchy
///   OnEnable   each time it becomes enabled while its object is active in the hierarchy
///   Start      once, before its first Update
///   Update     every frame while enabled and active
///   OnDisable  each time it stops being enabled-and-active (also before it is destroyed)
///   OnDestroy  once, when its object is destroyed (only if Awake ran)
/// During a scene build these calls wait until the whole scene exists, so scene values set by
/// the builder are in place before Awake.
/// </summary>
// Copies of templates read and write every field of a component (ComponentCopier), so a build
// that trims keeps them all.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public MessageBus Bus => SceneObject.World.Bus;

    internal bool Awoken;
    internal bool Started;
    internal bool Live; // enabled and active in hierarchy, OnEnable has run

    /// <summary>Switching a component off stops its updates and its pointer events.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.MarkChanged();
            SceneObject.RefreshComponent(this);
        }
    }

    public bool IsLiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on a copy made from a template, after all values were copied.</summary>
    protected virtual void OnCopied(Component original) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public SceneObject? Find(string name) => World.Find(name);

    public void Log(string line) => World.Log.Write(line);

    public void Log(int value) => World.Log.Write(value);

    /// <summary>Runs the routine at once up to its first wait; it then goes on from the frame loop.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnCopied(Component original) => OnCopied(original);

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.Awoken = c.Started = c.Live = false;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
