/*
 * Shows the star panel when RATEUSPOPUP arrives on the bus, remembers the chosen star in rateNum,
 * and on RateBtn turns it into a key sent to the gate with PARENTGATE. SettingController opens the
 * matching link once the gate returns.
 */
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>Five stars: one to three lead to the contact e-mail, four or five to the store page, both through the gate.</summary>
public sealed class RatePopup : Component
{
    public SceneObject? RateUsPanel;
    public SceneObject[] stars = [];
    public Sprite? fillStar;
    public Sprite? emptyStar;
    public int rateNum;

    protected override void Awake() => RateUsPanel?.SetActive(false);

    protected override void OnEnable() => Bus.Subscribe(Msg.RATEUSPOPUP, OnShowRatePopup);

    protected override void OnDisable() => Bus.Unsubscribe(Msg.RATEUSPOPUP, OnShowRatePopup);

    public void OnShowRatePopup(Message _)
    {
        RateUsPanel?.SetActive(true);
        Bus.Send(Msg.PARENTGATEHIDE, 0, 0f, this);
    }

    public void goRateStar(int numStar)
    {
        // Stars up to and including numStar are filled: 2 fills three. An index outside 0 to 4
        // repaints nothing but is still stored, and RateBtn then sends nothing.
        if (numStar is >= 0 and <= 4)
            for (var i = 0; i < stars.Length; i++)
                if (stars[i].GetComponent<Image>() is { } image) image.Sprite = i <= numStar ? fillStar : emptyStar;
        rateNum = numStar;
    }

    public void RateBtn()
    {
        // Indexes count from zero, so the third star (2) still asks for CONTACTUS and the fourth
        // (3) for RATING.
        if (rateNum is >= 0 and <= 2) Bus.Send(Msg.PARENTGATE, "CONTACTUS", 0f, this);
        else if (rateNum is 3 or 4) Bus.Send(Msg.PARENTGATE, "RATING", 0f, this);
    }

    public void hideRatePopup() => RateUsPanel?.SetActive(false);
}
