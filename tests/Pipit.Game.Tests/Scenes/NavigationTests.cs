/*
 * Walks through the app's scenes by their buttons and checks where each one leads, which level is
 * chosen and which messages are sent on the way. Two values on the app carry the state between
 * scenes: levelNumber is the chosen level, and previewsScene is where the game's Back button
 * leads, 0 for the main menu and 1 for the level screen. A tap only requests a load, which starts
 * on the next frame, so the helpers run a frame after each tap. The later tests cover what must
 * not outlive a scene, such as a delayed message.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Scenes;

public class NavigationTests
{
    /// <summary>
    /// Checks the arrival itself, so a failure here is not mistaken for one in the test that needs
    /// the level screen.
    /// </summary>
    private static void OpenLevelScreen(LoopApp app)
    {
        app.Host.Tap("Levels");
        app.Host.Frame();
        Assert.Equal(SceneNames.LevelScene, app.Host.SceneName);
    }

    /// <summary>
    /// Without the extra frame the old scene would still be the active one when the caller looks.
    /// </summary>
    private static void TapAndLoad(LoopApp app, string button)
    {
        app.Host.Tap(button);
        app.Host.Frame();
    }

    /// <summary>
    /// Play on the main menu chooses the mixed level, 12, and sets the return target 0. The cards
    /// set 1, and the first, a middle and the last card stand for them all.
    /// </summary>
    [Theory]
    [InlineData(false, "Play", 12, 0, SceneNames.MainScene)]
    [InlineData(true, "Level 0", 0, 1, SceneNames.LevelScene)]
    [InlineData(true, "Level 7", 7, 1, SceneNames.LevelScene)]
    [InlineData(true, "Level 12", 12, 1, SceneNames.LevelScene)]
    public void A_level_chosen_on_a_menu_plays_and_the_way_back_leads_to_that_menu(bool fromLevelScreen, string button, int level, int returnTarget, string backTo)
    {
        using var app = new LoopApp();
        if (fromLevelScreen) OpenLevelScreen(app);

        TapAndLoad(app, button);
        Assert.Equal(SceneNames.GameScene, app.Host.SceneName);
        Assert.Equal(level, app.App.levelNumber);
        Assert.Equal(returnTarget, app.App.previewsScene);
        // The chosen level can be 12, but the decider then draws one of the twelve games, so its
        // own number stays within 0 to 11.
        Assert.InRange(app.Decider.levelNum, 0, 11);

        TapAndLoad(app, "Back");
        Assert.Equal(backTo, app.Host.SceneName);
    }

    [Fact]
    public void Every_level_card_opens_its_own_level()
    {
        using var app = new LoopApp();
        OpenLevelScreen(app);
        // Back leads to the level screen each time, which is what lets the next turn of the loop
        // find its card.
        for (var level = 0; level <= GameDecider.MixedLevel; level++)
        {
            TapAndLoad(app, $"Level {level}");
            Assert.Equal(level, app.App.levelNumber);
            TapAndLoad(app, "Back");
        }
        TapAndLoad(app, "Back");
        Assert.Equal(SceneNames.MainScene, app.Host.SceneName);
    }

    [Fact]
    public void The_colour_card_spells_colors_as_its_question_does()
    {
        using var app = new LoopApp(fakeGames: false);
        OpenLevelScreen(app);
        // The caption is read before the card is tapped, while the level screen is still loaded.
        var caption = app.Host.Get("Level 10").FindChild("Caption")!.Require<TextLabel>().Text;

        TapAndLoad(app, "Level 10");
        app.Host.Frame();
        var question = app.Host.Get<TextLabel>("QuestionText").Text;
        // Both texts come from the running app, so a spelling changed in only one of them fails
        // here.
        Assert.Contains(caption.ToLowerInvariant(), question);
    }

    [Fact]
    public void A_level_chosen_through_the_scene_buttons_keeps_the_return_target_of_the_previous_choice()
    {
        using var app = new LoopApp();
        // Calls the scene button's method directly rather than tapping a card. This way sets the
        // level but leaves the return target as it was.
        app.Host.Get<UIButtonScenes>("Navigation").gameSelect(4);
        app.Host.Frame();
        TapAndLoad(app, "Back");
        Assert.Equal(SceneNames.MainScene, app.Host.SceneName); // at app start the target is the main menu

        // Level 2 is chosen by its card to set the target to 1. Back then leads to the level
        // screen, where gameSelect(9) must change the level and keep that 1.
        OpenLevelScreen(app);
        TapAndLoad(app, "Level 2");
        TapAndLoad(app, "Back");
        app.Host.Get<UIButtonScenes>("Navigation").gameSelect(9);
        app.Host.Frame();
        Assert.Equal(9, app.App.levelNumber);
        Assert.Equal(1, app.App.previewsScene);

        TapAndLoad(app, "Back");
        Assert.Equal(SceneNames.LevelScene, app.Host.SceneName);
    }

    /// <summary>
    /// The last number is the count of OnSceneOver messages expected: 1 for Levels and both Back
    /// buttons, 0 for Play and the level cards, which load a scene without sending it.
    /// </summary>
    [Theory]
    [InlineData("Levels", SceneNames.MainScene, 1)]
    [InlineData("Play", SceneNames.MainScene, 0)]
    [InlineData("Level 3", SceneNames.LevelScene, 0)]
    [InlineData("Back", SceneNames.LevelScene, 1)]
    [InlineData("Back", SceneNames.GameScene, 1)]
    public void A_press_pops_once_and_a_scene_button_is_counted_before_its_load(string button, string scene, int sceneOvers)
    {
        using var app = new LoopApp();
        if (scene != SceneNames.MainScene) OpenLevelScreen(app);
        if (scene == SceneNames.GameScene) TapAndLoad(app, "Level 1");
        // Marked after the way to the tested screen, so the taps that led there are not counted.
        var mark = app.Host.Messages.Count;

        // Press and release are done apart, because the button must act on the release.
        app.Host.Press(button);
        Assert.Empty(app.Host.TypesSince(mark, Msg.PopButton, Msg.OnSceneOver)); // a press alone does nothing yet
        app.Host.Release();

        Assert.Equal(1, app.Host.TypesSince(mark).Count(t => t == Msg.PopButton));
        var overs = app.Host.Messages.Skip(mark).Where(m => m.Type == Msg.OnSceneOver).ToList();
        Assert.Equal(sceneOvers, overs.Count);
        Assert.All(overs, m => Assert.Equal(1f, m.Payload.Float));
        // No frame has run since the release, so the old scene is still shown while the load is
        // already pending.
        Assert.Equal(scene, app.Host.SceneName); // the load starts on the next frame
        Assert.NotNull(app.Host.World.Scenes.PendingLoad);
    }

    [Fact]
    public void The_menus_bring_the_music_back_to_full_volume()
    {
        using var app = new LoopApp();
        var music = app.Host.Get<AudioSource>("MusicManager");
        TapAndLoad(app, "Play");
        // The game scene turns the tune down to 0.1, so the 1 below shows that the menu has set it
        // again.
        Assert.Equal(0.1f, music.Volume);
        TapAndLoad(app, "Back");
        Assert.Equal(1f, music.Volume);
    }

    /// <summary>
    /// Each row pairs the name asked for with the name the host reports once the scene is loaded.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.MainMenu, SceneNames.MainScene)]
    [InlineData(SceneNames.LevelScreen, SceneNames.LevelScene)]
    public void The_second_names_of_the_menus_open_the_same_screens(string loaded, string reported)
    {
        using var app = new LoopApp();
        app.Host.LoadScene(loaded);
        Assert.Equal(reported, app.Host.SceneName);

        var first = reported == SceneNames.MainScene ? "Play" : "Level 5";
        TapAndLoad(app, first);
        // The return target shows that the screen behaves as the usual one: 0 after Play, 1 after
        // a level card.
        Assert.Equal(reported == SceneNames.MainScene ? 0 : 1, app.App.previewsScene);
    }

    [Fact]
    public void Five_questions_open_the_sticker_book()
    {
        using var app = new LoopApp();
        OpenLevelScreen(app);
        TapAndLoad(app, "Level 10");
        var mark = app.Host.Messages.Count;
        // Five questions make a full round, and the fifth leads to the sticker book instead of a
        // sixth.
        for (var i = 0; i < 5; i++) app.FinishQuestion();
        app.Host.Frame();

        Assert.Equal(SceneNames.StickerScene, app.Host.SceneName);
        Assert.Empty(app.Host.TypesSince(mark, Msg.OnSceneOver)); // only scene buttons count as scene changes
        Assert.Equal(10, app.App.levelNumber);
    }

    [Fact]
    public void A_delayed_GameDecider_sent_while_leaving_the_game_scene_reaches_nobody()
    {
        using var app = new LoopApp();
        TapAndLoad(app, "Play");
        // Ends the question with its GameDecider message still 1.5 s away, so it falls due after
        // the scene has been left.
        app.FinishQuestion(gameDeciderDelay: 1.5f);
        TapAndLoad(app, "Back");
        var mark = app.Host.Messages.Count;

        // Two seconds are longer than the 1.5 s delay, so the message would have been sent by now.
        app.Host.Step(2);
        Assert.Equal(SceneNames.MainScene, app.Host.SceneName);
        Assert.Empty(app.StartMessagesSince(mark));
        Assert.DoesNotContain(app.Host.LogLines, l => l.StartsWith("error"));
    }

    [Theory]
    [InlineData(11, "pattern choice")]
    [InlineData(4, "next pattern choice")]
    public void Back_and_a_level_within_the_pattern_games_wait_start_a_first_question_that_the_old_one_does_not_cut_short(int level, string choice)
    {
        using var app = new LoopApp(fakeGames: false);
        OpenLevelScreen(app);
        TapAndLoad(app, $"Level {level}");
        // Both levels are found through the same type, PatternRowGame, and only the names of their
        // choices differ.
        var game = app.Host.World.FindComponent<PatternRowGame>()!;
        app.Host.Tap($"{choice} {game.answerPick}");
        // Stops as soon as the question is over, while its GameDecider message is still waiting.
        app.Host.RunUntil(() => app.Host.CountOf(Msg.QUESTIONOVER) == 1, 3, "the end of the first question");

        // Within the 1.5 s that its "GameDecider" waits, the child goes back and picks the level again.
        TapAndLoad(app, "Back");
        TapAndLoad(app, $"Level {level}");
        // Marked after the level is loaded again, so the new question's own start is not counted
        // and any start that follows comes from the old message.
        var mark = app.Host.Messages.Count;
        Assert.Equal("1/5", app.Counter);

        // Were the old message to get through, it would start another question within these two
        // seconds.
        app.Host.Step(2);
        Assert.Empty(app.StartMessagesSince(mark));
        Assert.Equal("1/5", app.Counter);
        Assert.DoesNotContain(app.Host.LogLines, l => l.StartsWith("error"));
    }
}
