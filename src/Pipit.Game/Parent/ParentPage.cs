using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Game.Children;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>
/// A page of the parent area over the settings panel, about the family's children: what they all
/// need of the family, the question that confirms what cannot be undone (asked, kept as it is, or
/// confirmed) and "Back" to the settings panel.
/// </summary>
public abstract class ParentPage : Component
{
    /// <summary>The question that confirms, hidden until asked.</summary>
    public SceneObject? confirmPanel;
    public SettingController? settings;

    protected static IReadOnlyList<ChildProfile> Profiles => Family.Live?.Profiles ?? [];

    protected Sprite PictureOf(ChildProfile child) => World.Resources.LoadSprite(ChildProfiles.PicturePath(child.Picture));

    /// <summary>Every tap on the page pops.</summary>
    protected void Pop() => Bus.Send(Msg.PopButton, 1, 0f, this);

    /// <summary>Shows what is stored now.</summary>
    public abstract void Refresh();

    protected void AskToConfirm() => confirmPanel?.SetActive(true);

    /// <summary>The question answered "no": nothing changes.</summary>
    public void KeepAsIs()
    {
        Pop();
        confirmPanel?.SetActive(false);
    }

    /// <summary>The question answered "yes": it is done, and the page shows what is left.</summary>
    protected void Confirmed(Action done)
    {
        Pop();
        done();
        confirmPanel?.SetActive(false);
        Refresh();
    }

    public void Close()
    {
        Pop();
        SceneObject.SetActive(false);
        settings?.settingObj?.SetActive(true);
    }
}
