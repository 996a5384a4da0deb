/*
 * Shows a "coming soon" line when its start message arrives, and lets the player move on with a
 * button. Build makes the component and the button; OnStart writes the text, and Next reports the
 * question as over.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.Placeholder;

/// <summary>Stands in for a mini-game that is not built yet: it says so, and its Next button ends the question the normal way.</summary>
public sealed class PlaceholderGame : Component
{
    public string startMessage = "";
    public string title = "";
    public TextLabel? textQuestion;

    protected override void Awake() => Bus.Subscribe(startMessage, OnStart);
    protected override void OnDisable() => Bus.Unsubscribe(startMessage, OnStart);

    private void OnStart(Message _)
    {
        if (textQuestion != null) textQuestion.Text = title + " is coming soon!";
    }

    /// <summary>
    /// Sends the same two messages, in the same order, as the spelling game does when a word is
    /// finished.
    /// </summary>
    public void Next()
    {
        Bus.Send(Msg.GameDecider, 1);
        Bus.Send(Msg.QUESTIONOVER, 1f);
    }

    public static SceneObject Build(GameSceneKit kit, string startMessage, string title)
    {
        var entry = kit.CreateEntry(startMessage);
        // startMessage is set in this callback, not after AddComponent returns, because Awake
        // subscribes under whatever it holds then.
        var game = kit.CreateComponentHost(startMessage).AddComponent<PlaceholderGame>(g =>
        {
            g.startMessage = startMessage;
            g.title = title;
            g.textQuestion = kit.QuestionLabel;
        });
        SceneWidgets.PillButton(entry, "Next", 110, -60, 480, 170, Theme.Leaf, "Next", "pictures/ui/next", game.Next);
        return entry;
    }
}
