using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Children;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>
/// The parents' page of the family's children, reached through the gate: a card per child with
/// their picture (tapped, another one is chosen), their name (typed, or left empty) and a way to
/// remove them, which asks first; and "Add a child", which starts with the choice of a picture
/// that no other child has. Names are kept when typed text is confirmed and when the page closes.
/// </summary>
public sealed class ChildrenPanel : ParentPage
{
    public sealed class Card
    {
        public required SceneObject Root;
        public required Image Picture;
        public required InputField Name;
        public required SceneObject Remove;

        /// <summary>Whose name the field holds (0: none), so that typed text is never given to another child.</summary>
        public int ChildId;
    }

    public sealed class PickerTile
    {
        public required SceneObject Root;
        public required Button Button;
        public required Image Face;
    }

    public Card[] cards = [];
    public PickerTile[] pickerTiles = [];
    public SceneObject? addButton;
    public SceneObject? picker;
    public TextLabel? confirmText;

    /// <summary>The child whose picture is being chosen; 0 while choosing the picture of a new child.</summary>
    public int pickingFor;

    /// <summary>The child the parent asked to remove, until they confirm or keep them.</summary>
    public int removing;

    protected override void OnEnable()
    {
        picker?.SetActive(false);
        confirmPanel?.SetActive(false);
        Refresh();
    }

    protected override void OnDisable() => SaveNames();

    public override void Refresh()
    {
        var children = Profiles;
        for (var i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            card.Root.SetActive(i < children.Count);
            card.ChildId = i < children.Count ? children[i].Id : 0;
            if (i >= children.Count) continue;
            card.Picture.Sprite = PictureOf(children[i]);
            card.Name.Text = children[i].Name;
            // The last child stays: the game is always someone's.
            card.Remove.SetActive(children.Count > 1);
        }
        addButton?.SetActive(children.Count < ChildProfiles.Most);
        World.MarkChanged();
    }

    /// <summary>The names as typed now, kept for every child whose name changed.</summary>
    public void SaveNames()
    {
        if (Family.Live is not { } family) return;
        foreach (var card in cards)
            if (card.ChildId != 0) family.SetName(card.ChildId, card.Name.Text);
    }

    public void AddChild()
    {
        Pop();
        if (Profiles.Count >= ChildProfiles.Most) return;
        ShowPicker(0);
    }

    public void ChangePicture(int card)
    {
        Pop();
        if (card < Profiles.Count) ShowPicker(Profiles[card].Id);
    }

    private void ShowPicker(int child)
    {
        SaveNames();
        pickingFor = child;
        var taken = Profiles.Where(c => c.Id != child).Select(c => c.Picture).ToHashSet();
        for (var i = 0; i < pickerTiles.Length && i < ChildProfiles.Pictures.Length; i++)
        {
            var free = !taken.Contains(ChildProfiles.Pictures[i]);
            pickerTiles[i].Button.Interactable = free;
            pickerTiles[i].Face.Color = pickerTiles[i].Face.Color.WithAlpha(free ? (byte)255 : (byte)60);
        }
        picker?.SetActive(true);
    }

    public void Pick(int picture)
    {
        Pop();
        if (Family.Live is not { } family || picture < 0 || picture >= ChildProfiles.Pictures.Length) return;
        var name = ChildProfiles.Pictures[picture];
        if (pickingFor == 0) family.Add(name);
        else family.SetPicture(pickingFor, name);
        picker?.SetActive(false);
        Refresh();
    }

    public void ClosePicker()
    {
        Pop();
        picker?.SetActive(false);
    }

    public void AskRemove(int card)
    {
        Pop();
        if (card >= Profiles.Count || Profiles.Count < 2) return;
        SaveNames();
        var child = Profiles[card];
        removing = child.Id;
        if (confirmText != null) confirmText.Text = child.Name.Length > 0 ? Texts.Of(World).Format("Remove {0}?", child.Name) : Texts.Of(World)["Remove this child?"];
        AskToConfirm();
    }

    public void ConfirmRemove() => Confirmed(() => Family.Live?.Remove(removing));
}
