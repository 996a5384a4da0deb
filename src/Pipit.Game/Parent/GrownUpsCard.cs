using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Parent;

/// <summary>
/// A small card for grown-ups on the main menu at the first start, under the gear and away from
/// what a child plays: where the settings are, and that the ways out ask for a year of birth. One
/// tap on it (or on the gear) closes it, and it is stored as seen, so it never comes back.
/// </summary>
public sealed class GrownUpsCard : Component
{
    public const string SeenKey = "parent.grownUpsCardSeen";

    public SceneObject? card;

    public static bool Seen(World world) => world.Settings.HasKey(SeenKey) && world.Settings.GetInt(SeenKey) == 1;

    protected override void Awake()
    {
        if (Seen(World)) card?.SetActive(false);
    }

    /// <summary>Closes the card for good; nothing happens once it is closed.</summary>
    public void Close()
    {
        if (card is not { ActiveSelf: true }) return;
        card.SetActive(false);
        World.Settings.SetInt(SeenKey, 1);
        World.Log.Write("the grown-ups' card closed: not shown again");
    }

    public void Tapped()
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        Close();
    }

    /// <summary>The card, centred at (x, y) on the menu's canvas; the gate's question is named only when the gate is on.</summary>
    public static GrownUpsCard Build(SceneObject canvas, float x, float y, bool gateOn)
    {
        // Taller than wide, growing down from the gear, so that it stays clear of the menu's buttons;
        // its words are at least 16 px tall at 1280x720, as in the rest of the parent area.
        const float width = 420, height = 430, drop = -50;
        var resources = canvas.World.Resources;
        var texts = Texts.Of(canvas.World);
        var panel = canvas.Child("Grown-ups card panel", x, y);
        var component = canvas.Child("GrownUpsCard").AddComponent<GrownUpsCard>(c => c.card = panel);
        panel.Child("Grown-ups card rim", 0, drop - 10, width, height).AddImage(null, SceneWidgets.Darker(Theme.Sun, 0.8f)).CornerRadius = 36;
        var card = panel.Child("Grown-ups card", 0, drop, width, height);
        card.AddImage(null, Theme.Cream).CornerRadius = 36;
        card.AddButton(component.Tapped).AnimateOnHover = false;

        card.Child("Heading", -30, 165, 320, 60).AddText(texts["For grown-ups"], 46, Theme.Berry, Theme.TitleFont);
        card.Child("Close mark", 160, 165, 64, 64).AddImage(resources.LoadSprite("pictures/ui/close"));
        var text = texts[gateOn
            ? "The settings are behind the gear above. Every way out of the game asks for a year of birth first."
            : "The settings are behind the gear above."];
        card.Child("Words", 0, -5, 380, 270).AddText(text, 42, Theme.Ink, Theme.BoldFont);
        card.Child("Tap to close", 0, -172, 380, 56).AddText(texts["Tap to close"], 42, SceneWidgets.Darker(Theme.Grape, 0.8f), Theme.BoldFont);
        return component;
    }
}
