/*
 * Checks that scenes give back what they load, through the pictures held by the world's resources
 * and through counts of objects, components and memory. The first test makes a round trip over all
 * levels and compares the pictures held at each stop with those held when the same screen was
 * first shown. The second stays in one scene for two thousand questions and compares the first
 * quarter of its samples with the last. Both use the real mini-games, and both end questions by
 * sending messages, without giving answers.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Scenes;

/// <summary>Pictures belong to the scenes that show them: a left scene's pictures are let go, and long play stays flat.</summary>
public sealed class PictureLifetimeTests
{
    private static void TapAndLoad(LoopApp app, string button)
    {
        app.Host.Tap(button);
        app.Host.Frame();
    }

    /// <summary>Ends the question in play the way a mini-game does; the dispatcher starts the next one.</summary>
    private static void EndQuestion(LoopApp app)
    {
        app.Host.Bus.Send(Msg.GameDecider, 1);
        app.Host.Bus.Send(Msg.QUESTIONOVER, 1f);
    }

    /// <summary>
    /// Lists held pictures that should have been let go: those with no holder, and those whose
    /// holder is neither the persistent scene nor one of the named scenes. An empty list is a pass,
    /// and the holder is put in the text so that a failure shows who kept the picture.
    /// </summary>
    private static List<string> HeldOutside(World world, params string[] scenes) =>
        world.Resources.HeldPictures
            .Where(s => world.Resources.HolderOf(s) is not { } holder
                || (holder != world.Scenes.PersistentScene && !scenes.Contains(holder.Name)))
            .Select(s => $"{s.Path} held by {world.Resources.HolderOf(s)}")
            .ToList();

    [Fact]
    public void After_every_level_and_its_sticker_book_only_the_screen_shown_holds_pictures()
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        var world = host.World;
        host.Frame();
        Assert.Equal(SceneNames.MainScene, host.SceneName);
        // Paths are sorted, so the comparison at the end does not depend on the order of loading.
        var atMenu = world.Resources.HeldPictures.Select(s => s.Path).Order().ToList();
        Assert.Contains("pictures/mascot/idle", atMenu);
        Assert.DoesNotContain("pictures/backgrounds/levels", atMenu);

        TapAndLoad(app, "Levels");
        // The level screen's count on the first visit is the measure for each return to it.
        var atLevels = world.Resources.HeldPictures.Count;
        for (var level = 0; level <= GameDecider.MixedLevel; level++)
        {
            TapAndLoad(app, $"Level {level}");
            Assert.Equal(SceneNames.GameScene, host.SceneName);
            // Checked right after the load, when pictures of the level screen would still be held
            // if leaving it had not released them.
            Assert.Empty(HeldOutside(world, SceneNames.GameScene));
            for (var question = 0; question < 5; question++)
            {
                host.Step(2);
                EndQuestion(app);
            }
            host.RunUntil(() => host.SceneName == SceneNames.StickerScene, 5, "the sticker book opens");
            host.Step(1);
            Assert.Empty(HeldOutside(world, SceneNames.StickerScene));
            TapAndLoad(app, "Back");
            Assert.Equal(SceneNames.LevelScene, host.SceneName);
            Assert.Empty(HeldOutside(world, SceneNames.LevelScene));
            // HeldOutside passes over the persistent scene, so a picture piling up there, one per
            // round, is caught only by this count.
            Assert.Equal(atLevels, world.Resources.HeldPictures.Count);
        }
        TapAndLoad(app, "Back");
        Assert.Equal(SceneNames.MainScene, host.SceneName);
        Assert.Empty(HeldOutside(world, SceneNames.MainScene));
        Assert.Equal(atMenu, world.Resources.HeldPictures.Select(s => s.Path).Order().ToList());
    }

    [Fact]
    public void Two_thousand_questions_of_the_mixed_level_keep_objects_and_memory_flat()
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        host.Frame();
        app.Play(GameDecider.MixedLevel);
        host.Step(1);
        const int questions = 2000;
        var objects = new List<int>();
        var components = new List<int>();
        var managed = new List<long>();
        for (var q = 1; q <= questions; q++)
        {
            // The counter never reaches the sticker book: one long stretch of the mixed level.
            ScoreManager.Live!.resetQuestionNumber();
            EndQuestion(app);
            // Twenty frames give the next question time to start, which the message check below
            // confirms.
            host.StepFrames(20);
            Assert.Equal(SceneNames.GameScene, host.SceneName);
            Assert.Contains(host.Messages, m => GameDecider.StartMessages.Contains(m.Type));
            // Emptied each time so that the host's own records do not grow and spoil the memory
            // figures, and so that the message check sees this question only.
            host.ClearRecords();
            if (q % 50 == 0)
            {
                objects.Add(CountObjects(host.World));
                components.Add(host.World.LiveComponentCount);
                // A full collection is forced first, so that garbage not yet collected does not
                // count as growth.
                managed.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
        }
        // One sample per 50 questions makes 40, and a quarter of them is 10.
        const int samples = questions / 50 / 4;
        // Counts are compared by their highest sample, since they vary with the game drawn. Memory
        // is compared by its average, with a wider margin.
        AssertFlat("objects", objects.Take(samples).Max(), objects.TakeLast(samples).Max(), 0.03);
        AssertFlat("components", components.Take(samples).Max(), components.TakeLast(samples).Max(), 0.03);
        AssertFlat("managed bytes", managed.Take(samples).Average(), managed.TakeLast(samples).Average(), 0.05);
    }

    /// <summary>
    /// Only growth fails. With a tolerance of 0.03, a first value of 200 allows up to 206, and any
    /// lower value passes.
    /// </summary>
    private static void AssertFlat(string what, double first, double last, double tolerance)
        => Assert.True(last <= first * (1 + tolerance), $"{what}: {first:0} in the first quarter, {last:0} in the last");

    /// <summary>
    /// Walks the trees of the active and the persistent scene with a stack of its own instead of
    /// recursion. Each object is pushed once, by its parent or as a root, and so counted once.
    /// </summary>
    private static int CountObjects(World world)
    {
        var count = 0;
        var stack = new Stack<SceneObject>();
        foreach (var scene in new[] { world.Scenes.ActiveScene, world.Scenes.PersistentScene })
            foreach (var root in scene.Roots) stack.Push(root);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            count++;
            foreach (var child in obj.Children) stack.Push(child);
        }
        return count;
    }
}
