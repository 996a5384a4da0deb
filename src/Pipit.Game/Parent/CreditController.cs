/*
 * A tap only asks the parental gate; the address opens later, when PARENTGATERETURN comes back
 * with this button's key, heard only while the component is enabled.
 */
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>The credits panel's button to the maker's web site, through the gate.</summary>
public sealed class CreditController : Component
{
    public string makerSiteUrl = "";

    protected override void OnEnable() => Bus.Subscribe(Msg.PARENTGATERETURN, OnParentGateReturn);

    protected override void OnDisable() => Bus.Unsubscribe(Msg.PARENTGATERETURN, OnParentGateReturn);

    public void creditEvent(int numTapped)
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        Bus.Send(Msg.PARENTGATE, "VENNOMARSITE", 0f, this);
    }

    public void OnParentGateReturn(Message message)
    {
        Log("fired PGreturn");
        // The message is shared: ExitGuard waits on it for ReturnKeys.exit, so returns with
        // another key must be ignored here.
        if (message.String == ReturnKeys.vennomarsite) LinkOpener.Open(World, makerSiteUrl);
    }
}
