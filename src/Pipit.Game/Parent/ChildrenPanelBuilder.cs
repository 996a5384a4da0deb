/*
 * Builds the children's page once, with all its cards and picker tiles, and connects their buttons
 * to ChildrenPanel. The cards are made without knowing the family: ChildrenPanel.Refresh later
 * fills them in and hides the spare ones. Build attaches the page to the panel first, because the
 * buttons' callbacks need it, and then stores the cards, the picker and the confirm text in its
 * fields. BuildCard and BuildPicker each tie a button to an index, which must stay the same as the
 * index in the page's arrays.
 */
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Children;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Parent;

/// <summary>
/// Lays out the children's page of the parent area: up to eight cards in two rows of four, "Add a
/// child" and "Back" above them, the choice of a picture and the question that confirms a removal.
/// Interface units, as the rest of the parent area; every target at least 150 of them.
/// </summary>
public static class ChildrenPanelBuilder
{
    /// <summary>
    /// The step exceeds the width by 20, which is the gap between cards.
    /// </summary>
    public const float CardWidth = 410, CardHeight = 380, CardStep = 430;
    private const float PictureSize = 190, RemoveSize = 160, PickerTileSize = 210;

    public static SceneObject Build(SceneObject canvas, SettingController controller)
    {
        var world = canvas.World;
        var (panel, card) = ParentAreaBuilder.Modal(canvas, "Children panel", 1800, 1000);
        card.Child("Heading", 0, 425, 700, 110).AddText(Texts.Of(world)["Children"], 88, Theme.Grape, Theme.TitleFont);
        // The fields filled in further down are still empty or null at this point, and
        // ChildrenPanel's Refresh and OnEnable cope with that.
        var page = panel.AddComponent<ChildrenPanel>(p => p.settings = controller);

        SceneWidgets.PillButton(card, "Close children", -620, 420, 440, ParentAreaBuilder.PillHeight, Theme.Sea, Texts.Of(world)["Back"], "pictures/ui/back", page.Close, fontSize: 56);
        // Refresh switches this holder off when the family is full, and the button goes with it.
        var add = card.Child("Add child holder", 620, 420);
        SceneWidgets.PillButton(add, "Add a child", 0, 0, 480, ParentAreaBuilder.PillHeight, Theme.Leaf, Texts.Of(world)["Add a child"], "pictures/ui/plus", page.AddChild, fontSize: 50);
        page.addButton = add;

        page.cards = new ChildrenPanel.Card[ChildProfiles.Most];
        for (var i = 0; i < page.cards.Length; i++)
        {
            // For i = 5 the column is 1 and the row is 1, so x = (1 - 1.5) * 430 = -215 and y =
            // 140 - 395 = -255. The row relies on i / 4 being integer division.
            var x = (i % 4 - 1.5f) * CardStep;
            // Above the strip an ad banner may hold along the bottom edge.
            var y = 140 - i / 4 * (CardHeight + 15);
            page.cards[i] = BuildCard(card, world, i, x, y, page);
        }
        page.picker = BuildPicker(canvas, world, page);
        // The question given here is only the starting text; AskRemove replaces it, with the
        // child's name when there is one.
        page.confirmText = ParentAreaBuilder.Confirm(canvas, page, "Remove child confirm", "Remove this child?",
            "Their stickers and their question history are removed from this computer too.",
            ("Keep child", "Keep"), ("Confirm remove", "Remove", "pictures/ui/close"), page.ConfirmRemove);
        return panel;
    }

    private static ChildrenPanel.Card BuildCard(SceneObject parent, World world, int index, float x, float y, ChildrenPanel page)
    {
        // Wraps around, so there may be fewer colours than cards.
        var color = Theme.Cheerful[index % Theme.Cheerful.Length];
        var root = parent.Child("Child card " + (index + 1), x, y, CardWidth, CardHeight);
        root.AddImage(null, Color.White).CornerRadius = 48;
        root.Child("Band", 0, CardHeight / 2 - 14, CardWidth - 80, 12).AddImage(null, color).CornerRadius = 6;

        var picture = root.Child("Child picture " + (index + 1), -88, 76, PictureSize, PictureSize);
        // The first picture is only a starting value, which Refresh replaces with the child's own.
        var image = picture.AddImage(world.Resources.LoadSprite(ChildProfiles.PicturePath(ChildProfiles.Pictures[0])));
        // Passes the card's position, not a child's id; the page looks up who is on that card at
        // the time of the tap.
        picture.AddButton(() => page.ChangePicture(index)).AnimateOnHover = true;

        var remove = SceneWidgets.IconButton(root, "Remove child " + (index + 1), 120, 80, RemoveSize, "pictures/ui/close", () => page.AskRemove(index));

        var frame = root.Child("Name frame", 0, -100, CardWidth - 30, 170);
        frame.AddImage(null, color).CornerRadius = 42;
        // The face is 16 units smaller than the frame each way (364 by 154 within 380 by 170), so
        // 8 units of the card's colour show as a border.
        frame.Child("Name face", 0, 0, CardWidth - 46, 154).AddImage(null, Theme.Cream).CornerRadius = 36;
        // The whole frame takes the finger; the text is set at the size of the gate's year.
        var field = frame.Child("Child name " + (index + 1), 0, 0, CardWidth - 56, 160).AddComponent<InputField>(f =>
        {
            f.Placeholder = Texts.Of(root.World)["Name"];
            f.MaxLength = ChildProfiles.NameLength;
        });
        // SaveNames goes through all the cards, so confirming one field also keeps names typed in
        // the others.
        field.Submitted += _ => page.SaveNames();
        return new ChildrenPanel.Card { Root = root, Picture = image, Name = field, Remove = remove };
    }

    private static SceneObject BuildPicker(SceneObject canvas, World world, ChildrenPanel page)
    {
        var (panel, card) = ParentAreaBuilder.Modal(canvas, "Child picture picker", 1700, 900, shade: 150);
        card.Child("Heading", 0, 350, 1200, 110).AddText(Texts.Of(world)["Choose a picture"], 80, Theme.Grape, Theme.TitleFont);
        // One tile for each entry of ChildProfiles.Pictures, in the same order, since ShowPicker
        // and Pick use one index for both.
        page.pickerTiles = new ChildrenPanel.PickerTile[ChildProfiles.Pictures.Length];
        for (var i = 0; i < page.pickerTiles.Length; i++)
        {
            // Copied because the lambda would otherwise share the loop variable, and each tile
            // would pass the final count to Pick, which rejects it.
            var picture = i;
            var x = (i % 6 - 2.5f) * (PickerTileSize + 40);
            // Six tiles to a row: i = 7 gives x = -375 and y = -110. A third row would land at y =
            // -360, on top of the Back button at -330.
            var y = 140 - i / 6 * (PickerTileSize + 40);
            var tile = card.Child("Pick " + ChildProfiles.Pictures[i], x, y, PickerTileSize, PickerTileSize);
            var face = tile.AddImage(world.Resources.LoadSprite(ChildProfiles.PicturePath(ChildProfiles.Pictures[i])));
            var button = tile.AddButton(() => page.Pick(picture));
            button.AnimateOnHover = true;
            page.pickerTiles[i] = new ChildrenPanel.PickerTile { Root = tile, Button = button, Face = face };
        }
        SceneWidgets.PillButton(card, "Close picker", 0, -330, 440, ParentAreaBuilder.PillHeight, Theme.Sea, Texts.Of(world)["Back"], "pictures/ui/back",
            page.ClosePicker, fontSize: 60);
        // Starts hidden; ShowPicker turns it on after marking which pictures are free.
        panel.SetActive(false);
        return panel;
    }
}
