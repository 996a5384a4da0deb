namespace Pipit.Engine.Messaging;

/// <summary>
/// Publish/subscribe by message type. Delay 0 delivers to every current subscriber before Send
/// returns (nested sends included); a positive delay holds the message until that much game time
/// has passed and delivers it, from the frame loop, to the subscribers present then. A type
/// without subscribers is dropped. Delivery walks a snapshot, so a handler may unsubscribe;
/// a handler that an earlier one of the same send unsubscribed or destroyed is skipped.
/// A held message belongs to the scene of its sender (the active scene when the sender is not
/// a scene object or component) and dies when that scene is torn down; messages from objects
/// that survive scene loads keep going.
/// </summary>
public sealed class MessageBus
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Message>[]> _subscribers = new(StringComparer.Ordinal);
    private readonly List<Delayed> _delayed = new();
    private long _sequence;
    private int _changes; // counts subscribes and unsubscribes, so a delivery sees cheaply whether its snapshot is still current

    internal MessageBus(World world) => _world = world;

    /// <summary>Sees every send (type, payload, delay) before delivery; tests record through it.</summary>
    public Action<Message, float>? Observer { get; set; }

    public int PendingDelayedCount => _delayed.Count;

    public void Subscribe(string type, Action<Message> handler)
    {
        _changes++;
        if (_subscribers.TryGetValue(type, out var list))
        {
            var grown = new Action<Message>[list.Length + 1];
            list.CopyTo(grown, 0);
            grown[^1] = handler;
            _subscribers[type] = grown;
        }
        else _subscribers[type] = [handler];
    }

    /// <summary>Removes the subscription made with the same method of the same object.</summary>
    public void Unsubscribe(string type, Action<Message> handler)
    {
        if (!_subscribers.TryGetValue(type, out var list)) return;
        var i = Array.IndexOf(list, handler);
        if (i < 0) return;
        _changes++;
        if (list.Length == 1) { _subscribers.Remove(type); return; }
        var shrunk = new Action<Message>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, i);
        Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
        _subscribers[type] = shrunk;
    }

    public int SubscriberCount(string type) => _subscribers.TryGetValue(type, out var l) ? l.Length : 0;

    public void Send(string type, Payload payload = default, float delay = 0f, object? sender = null)
    {
        var message = new Message(type, payload, sender);
        Observer?.Invoke(message, delay);
        if (delay > 0f)
        {
            _delayed.Add(new Delayed(_world.Time.Time + delay, _sequence++, message, OwnerScene(sender)));
            return;
        }
        Deliver(message);
    }

    private void Deliver(in Message message)
    {
        if (!_subscribers.TryGetValue(message.Type, out var list)) return;
        var changes = _changes;
        foreach (var handler in list)
        {
            if (handler.Target is Component { SceneObject.IsDestroyed: true }) continue;
            if (_changes != changes && !StillSubscribed(message.Type, handler)) continue;
            try { handler(message); }
            catch (Exception e)
            {
                _world.Log.Write($"error handling {message.Type}: {e.GetType().Name}: {e.Message}");
                if (_world.RethrowErrors) throw new InvalidOperationException($"handler of {message.Type} failed", e);
            }
        }
    }

    internal void DeliverDue(double now)
    {
        if (_delayed.Count == 0) return;
        // Deliver in order of due time, then of sending; a handler may queue more.
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Due > now + TimeEpsilon) continue;
                if (best < 0 || d.Due < _delayed[best].Due || (d.Due == _delayed[best].Due && d.Sequence < _delayed[best].Sequence)) best = i;
            }
            if (best < 0) return;
            var due = _delayed[best];
            _delayed.RemoveAt(best);
            Deliver(due.Message);
        }
    }

    /// <summary>Whether a handler of a delivery's snapshot is still subscribed, once an earlier handler changed the subscriptions.</summary>
    private bool StillSubscribed(string type, Action<Message> handler) =>
        _subscribers.TryGetValue(type, out var now) && Array.IndexOf(now, handler) >= 0;

    private Scene OwnerScene(object? sender) => sender switch
    {
        Component { SceneObject.Scene: { } scene } => scene,
        SceneObject { Scene: { } scene } => scene,
        _ => _world.Scenes.ActiveScene,
    };

    /// <summary>Forgets the held messages that belong to a scene being torn down.</summary>
    internal void DropDelayedOf(Scene scene)
    {
        for (var i = _delayed.Count - 1; i >= 0; i--)
            if (_delayed[i].Owner == scene) _delayed.RemoveAt(i);
    }

    /// <summary>Forgets every held message (used when a world shuts down).</summary>
    public void ClearDelayed() => _delayed.Clear();

    internal const double TimeEpsilon = 1e-6;

    private readonly record struct Delayed(double Due, long Sequence, Message Message, Scene Owner);
}
