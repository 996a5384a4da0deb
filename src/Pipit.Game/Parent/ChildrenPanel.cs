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
public sealed class ChildrenPanel : Component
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
    public SceneObject? confirmPanel;
    public TextLabel? confirmText;
    public SettingController? settings;

    /// <summary>The child whose picture is being chosen; 0 while choosing the picture of a new child.</summary>
    public int pickingFor;

    /// <summary>The child the parent asked to remove, until they confirm or keep them.</summary>
    public int removing;

    private static IReadOnlyList<ChildProfile> Profiles => Family.Live?.Profiles ?? [];

    protected override void OnEnable()
    {
        picker?.SetActive(false);
        confirmPanel?.SetActive(false);
        Refresh();
    }

    protected override void OnDisable() => SaveNames();

    public void Refresh()
    {
        var children = Profiles;
        for (var i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            card.Root.SetActive(i < children.Count);
            card.ChildId = i < children.Count ? children[i].Id : 0;
            if (i >= children.Count) continue;
            card.Picture.Sprite = World.Resources.LoadSprite(ChildProfiles.PicturePath(children[i].Picture));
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
        Bus.Send(Msg.PopButton, 1, 0f, this);
        if (Profiles.Count >= ChildProfiles.Most) return;
        ShowPicker(0);
    }

    public void ChangePicture(int card)
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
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
        Bus.Send(Msg.PopButton, 1, 0f, this);
        if (Family.Live is not { } family || picture < 0 || picture >= ChildProfiles.Pictures.Length) return;
        var name = ChildProfiles.Pictures[picture];
        if (pickingFor == 0) family.Add(name);
        else family.SetPicture(pickingFor, name);
        picker?.SetActive(false);
        Refresh();
    }

    public void ClosePicker()
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        picker?.SetActive(false);
    }

    public void AskRemove(int card)
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        if (card >= Profiles.Count || Profiles.Count < 2) return;
        SaveNames();
        var child = Profiles[card];
        removing = child.Id;
        if (confirmText != null) confirmText.Text = child.Name.Length > 0 ? Texts.Of(World).Format("Remove {0}?", child.Name) : Texts.Of(World)["Remove this child?"];
        confirmPanel?.SetActive(true);
    }

    public void KeepChild()
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        confirmPanel?.SetActive(false);
    }

    public void ConfirmRemove()
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        Family.Live?.Remove(removing);
        confirmPanel?.SetActive(false);
        Refresh();
    }

    public void Close()
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        SceneObject.SetActive(false);
        settings?.settingObj?.SetActive(true);
    }
}
