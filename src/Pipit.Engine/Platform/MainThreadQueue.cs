using System.Collections.Concurrent;

namespace Pipit.Engine.Platform;

/// <summary>Carries work from other threads (downloads, SDK callbacks) onto the main thread, run at the start of a frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action work)
    {
        _work.Enqueue(work);
        Posted?.Invoke();
    }

    /// <summary>Called on the posting thread after work was queued: a host that sleeps between frames wakes for it.</summary>
    public Action? Posted { get; set; }

    public int Count => _work.Count;

    /// <summary>Runs the work queued when the drain began; work posted meanwhile (by that work or another thread) waits for the next frame.</summary>
    public void Drain(DebugLog log)
    {
        for (var n = _work.Count; n > 0 && _work.TryDequeue(out var w); n--)
        {
            try { w(); }
            catch (Exception e) { log.Write($"error in posted work: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
