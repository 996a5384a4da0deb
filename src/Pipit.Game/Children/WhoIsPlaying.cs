using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Game.Core;

namespace Pipit.Game.Children;

/// <summary>
/// The screen where brothers and sisters find their own animal: it says "Who is playing?" when it
/// opens, and a tap on a child's tile makes that child the one playing and opens the main menu.
/// </summary>
public sealed class WhoIsPlaying : Component
{
    public const string Question = "Who is playing?";
    public const string QuestionClipName = "children/who-is-playing";
    public const string QuestionClip = "audio/" + QuestionClipName;

    public AudioSource? voice;
    public UIButtonScenes? sceneButtons;

    protected override void Start()
    {
        var clip = World.Resources.LoadClip(Core.Texts.Of(World).Clip(QuestionClipName));
        if (!clip.IsEmpty) voice?.PlayClip(clip);
    }

    public void Pick(int id)
    {
        Family.Live?.Choose(id);
        if (sceneButtons != null) sceneButtons.changeScene(SceneNames.MainScene);
        else World.Scenes.LoadScene(SceneNames.MainScene);
    }
}
