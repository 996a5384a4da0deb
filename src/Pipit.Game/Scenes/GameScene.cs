using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games;
using Pipit.Game.Parent;

namespace Pipit.Game.Scenes;

/// <summary>
/// The game scene: the board and the oblong panel, the twelve mini-games at their level indexes,
/// the question label, the way back, the question counter, the feedback pieces, and the
/// dispatcher that runs the question loop over them.
/// </summary>
public static class GameScene
{
    public const float BoardX = 110, BoardY = -40, BoardWidth = 1500, BoardHeight = 760;
    public const float TopBarY = 450;

    public static void Build(Scene scene, GameSettings settings) => Build(scene, GameCatalog.Builders, settings);

    /// <summary>Builds the scene over any list of mini-game builders (tests pass small fakes).</summary>
    public static void Build(Scene scene, IReadOnlyList<Func<GameSceneKit, SceneObject>> builders, GameSettings? settings = null)
    {
        var resources = scene.World.Resources;
        var canvas = scene.CreateCanvas();
        SceneWidgets.Background(canvas, "pictures/backgrounds/game");

        var board = canvas.Child("Board", BoardX, BoardY, BoardWidth, BoardHeight);
        board.AddImage(resources.LoadSprite("pictures/ui/board"), preserveAspect: false);
        var oblong = canvas.Child("Oblong", BoardX, BoardY, BoardWidth + 60, BoardHeight);
        oblong.AddImage(resources.LoadSprite("pictures/ui/oblong"), preserveAspect: false);

        var sceneButtons = canvas.AddComponent<UIButtonScenes>();
        // The way back leads to the menu the child came from; the name given here is not used.
        EscapeTaps.Mark(SceneWidgets.IconButton(canvas, "Back", -860, TopBarY, 150, "pictures/ui/back", () => sceneButtons.changeScene(SceneNames.MainMenu)));

        var band = canvas.Child("QuestionBand", -20, TopBarY, 1420, 136);
        band.AddImage(null, Theme.Cream.WithAlpha(248)).CornerRadius = 68;
        // Read with the child: letters at least 20 px tall in a 1280 by 720 window, as the level captions.
        var question = canvas.Child("QuestionText", -20, TopBarY + 2, 1360, 130)
            .AddText("", 70, Theme.Ink, Theme.BoldFont);

        var counter = canvas.Child("Counter", 830, TopBarY, 230, 136);
        counter.AddImage(null, Theme.Cream.WithAlpha(248)).CornerRadius = 68;
        counter.Child("Star", -62, 2, 96, 96).AddImage(resources.LoadSprite("pictures/ui/star"));
        var score = counter.Child("ScoreManager", 40, 2, 130, 120);
        score.AddText("0/5", 60, Theme.Ink, Theme.TitleFont);
        score.AddComponent<ScoreManager>();

        var kit = new GameSceneKit(scene, canvas, canvas.Child("MiniGames"), question);
        var entries = new List<SceneObject>(builders.Count);
        foreach (var build in builders) entries.Add(build(kit));

        Feedback.FeedbackSetup.BuildGameScene(kit);
        // A tap on an ad asks a grown-up first.
        ParentAreaBuilder.BuildGate(canvas, ParentSettings.From(settings ?? GameSettings.Empty, scene.World.Platform.Now));

        // Last, so that every mini-game is in place before the first question is dealt.
        var decider = scene.CreateObject(Msg.GameDecider);
        decider.AddComponent<Progress.QuestionRecorder>();
        decider.AddComponent<GameDecider>(d =>
        {
            d.gameList = entries;
            d.gameBoard = board;
            d.oblong = oblong;
        });
    }
}
