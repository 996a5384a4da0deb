using System.Numerics;

namespace Pipit.Engine.Raylib;

/// <summary>The read-input stage for the pointer: from its source, or from a script while one drives it.</summary>
internal sealed class PointerReader(World world, IPointerSource source, FrameStats? stats)
{
    private bool _wasDown;

    public IPointerSource Source => source;

    /// <summary>
    /// Changes that were only the pointer moving: nothing drawn moves with it (hover and drags
    /// change the scene themselves), so they need no new picture.
    /// </summary>
    public long PointerOnlyChanges { get; private set; }

    public void Read((Vector2 Screen, bool Down)? forced)
    {
        var before = world.ChangeCount;
        int events;
        if (forced is { } f)
        {
            events = source.Ignore();
            world.Input.SetState(f.Screen, f.Down);
        }
        else events = source.Read(world.Input);
        PointerOnlyChanges += world.ChangeCount - before;
        // A press or release starts a new moment for the steady figures of --stats.
        var down = world.Input.IsDown;
        if (down != _wasDown || events > 0) stats?.Unsettle();
        _wasDown = down;
    }
}
