namespace Pipit.Engine.Messaging;

/// <summary>
/// A list of parameterless callbacks. Raising it calls each subscriber in subscription order;
/// raising it without subscribers does nothing. Components keep hooks in static fields.
/// </summary>
public sealed class Hook
{
    private Action[] _subscribers = [];

    public int Count => _subscribers.Length;

    public void Subscribe(Action callback) => _subscribers = [.. _subscribers, callback];

    public void Unsubscribe(Action callback)
    {
        var i = Array.IndexOf(_subscribers, callback);
        if (i < 0) return;
        var list = _subscribers.ToList();
        list.RemoveAt(i);
        _subscribers = list.ToArray();
    }

    public void Raise()
    {
        foreach (var s in _subscribers) s();
    }

    public void Clear() => _subscribers = [];

    public static Hook operator +(Hook hook, Action callback) { hook.Subscribe(callback); return hook; }
    public static Hook operator -(Hook hook, Action callback) { hook.Unsubscribe(callback); return hook; }
}
