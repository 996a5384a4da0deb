namespace Pipit.Engine;

/// <summary>
/// Runs the component call order and keeps the list of live components. The frame loop walks a
/// copy of that list, so components may be added, switched or destroyed while it runs.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _live = new();
    private readonly List<Component> _pendingStart = new();
    private Component[] _buffer = new Component[64];
    private int _building;

    public Lifecycle(World world) => _world = world;

    public bool IsBuilding => _building > 0;
    public int LiveCount => _live.Count;

    public void BeginBuild() => _building++;
    public void EndBuild() => _building--;

    public void Activate(Component c)
    {
        if (_building > 0) return;
        var obj = c.SceneObject;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.CallAwake());
            if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        }
        if (!c.Enabled || c.Live || !obj.ActiveInHierarchy) return;
        c.Live = true;
        _live.Add(c);
        Guard(c, "OnEnable", static x => x.CallOnEnable());
        if (!c.Started && c.Live) _pendingStart.Add(c);
    }

    public void Deactivate(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        _live.Remove(c);
        _world.Routines.StopAll(c);
        Guard(c, "OnDisable", static x => x.CallOnDisable());
    }

    public void RunPendingStarts()
    {
        // Start may create components that need Start too; they get it in the same pass.
        for (var guard = 0; _pendingStart.Count > 0 && guard < 16; guard++)
        {
            var batch = Snapshot.Of(_pendingStart, out var n);
            _pendingStart.Clear();
            try
            {
                for (var i = 0; i < n; i++)
                {
                    var c = batch[i];
                    if (c.Started || !c.Live) continue;
                    c.Started = true;
                    Guard(c, "Start", static x => x.CallStart());
                }
            }
            finally { Snapshot.Return(batch, n); }
        }
    }

    public void RunUpdates()
    {
        var n = _live.Count;
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        _live.CopyTo(_buffer);
        for (var i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (!c.Live || !c.Started) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
    }

    private void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, what, e); }
    }

    /// <summary>Calls each listener of an event on its own, so that one that fails neither ends the game nor silences the others.</summary>
    internal void CallEach(Action? listeners, object owner, string what)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { Report(owner, what, e); }
        }
    }

    internal void CallEach<T>(Action<T>? listeners, T value, object owner, string what)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action<T>)listener)(value); }
            catch (Exception e) { Report(owner, what, e); }
        }
    }

    /// <summary>Logs a failed callback and goes on (tests rethrow); for every callback the engine makes into game code.</summary>
    internal void Report(object owner, string what, Exception e)
    {
        _world.Log.Write($"error in {what} of {owner}: {e.GetType().Name}: {e.Message}");
        if (_world.RethrowErrors) throw new InvalidOperationException($"{what} of {owner} failed", e);
    }
}
