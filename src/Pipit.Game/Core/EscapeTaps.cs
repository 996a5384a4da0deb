using Pipit.Engine;
using Pipit.Engine.UI;

namespace Pipit.Game.Core;

/// <summary>
/// Marks the button that Escape taps: a screen's back arrow, a panel's or the gate's close, a
/// full-screen ad's close. Of those shown, the one in front is tapped, so Escape does what the
/// nearest way back on the screen does and never more.
/// </summary>
public sealed class EscapeTaps : Component
{
    /// <summary>The marked button in front that can be tapped now, if any.</summary>
    public static Button? InFront(World world)
    {
        var drawn = new List<SceneObject>();
        world.CollectDrawOrder(drawn);
        Button? found = null;
        foreach (var obj in drawn)
            if (obj.GetComponent<EscapeTaps>() is { IsLiveAndEnabled: true } && obj.GetComponent<Button>() is { Interactable: true, IsLiveAndEnabled: true } button)
                found = button;
        return found;
    }

    public static SceneObject Mark(SceneObject button)
    {
        button.AddComponent<EscapeTaps>();
        return button;
    }
}
