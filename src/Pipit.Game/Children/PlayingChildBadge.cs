using Pipit.Engine;
using Pipit.Engine.UI;

namespace Pipit.Game.Children;

/// <summary>
/// The picture of the child playing, top left of the main menu, for a family of two or more: a
/// tap asks who is playing again. It follows the family as a parent changes it on the same menu.
/// </summary>
public sealed class PlayingChildBadge : Component
{
    public SceneObject? badge;
    public Image? picture;

    private int _shown = -1;

    protected override void OnEnable() => Show();

    protected override void Update()
    {
        if (Family.Live is { } family && family.Version != _shown) Show();
    }

    private void Show()
    {
        if (Family.Live is not { } family)
        {
            badge?.SetActive(false);
            return;
        }
        _shown = family.Version;
        badge?.SetActive(family.AsksWhoIsPlaying);
        if (picture != null) picture.Sprite = World.Resources.LoadSprite(ChildProfiles.PicturePath(family.Current.Picture));
    }
}
