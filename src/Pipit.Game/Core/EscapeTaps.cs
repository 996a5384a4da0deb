using Pipit.Engine;

namespace Pipit.Game.Core;

/// <summary>
/// Marks the button that Escape taps: a screen's back arrow, a panel's or the gate's close, a
/// full-screen ad's close. Of those shown, the one in front is tapped, so Escape does what the
/// nearest way back on the screen does and never more.
/// </summary>
public sealed class EscapeTaps : Component
{
    private static readonly List<SceneObject> Drawn = new();

    /// <summary>The marked button in front that can be tapped now, if any.</summary>
    public static Button? InFront(World world)
    {
        world.CollectDrawOrder(Drawn);
        Button? found = null;
        foreach (var obj in Drawn)
            if (obj.GetComponent<EscapeTaps>() is { IsLiveAndEnabled: true } && obj.GetComponent<Button>() is { Interactable: true, IsLiveAndEnabled: true } button)
                found = button;
        Drawn.Clear();
        return found;
    }

    public static SceneObject Mark(SceneObject button)
    {
        button.AddComponent<EscapeTaps>();
        return button;
    }
}
