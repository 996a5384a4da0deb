/*
 * Checks which objects outlive a scene change and what happens to the static manager instances
 * when boot runs again. LoopApp loads the boot scene and runs a frame in its constructor, so each
 * test starts with the main menu open.
 */
using Pipit.Game.Ads;
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Core;

public class AppStateTests
{
    [Fact]
    public void Boot_creates_the_lasting_objects_and_opens_the_main_menu()
    {
        using var app = new LoopApp();

        Assert.Equal(SceneNames.MainScene, app.Host.SceneName);
        foreach (var name in new[] { "MainAppManager", "MusicManager", "AudioManager", "AdManager" })
            Assert.Same(app.Host.World.Scenes.PersistentScene, app.Host.Get(name).Scene);
        Assert.Equal(0, app.App.levelNumber);
        Assert.Equal(0, app.App.previewsScene);
        Assert.False(app.Ads.OnCheckAds());
    }

    [Fact]
    public void Reloading_the_first_scene_keeps_the_first_managers_and_the_chosen_level()
    {
        using var app = new LoopApp();
        var first = app.App;
        var firstAds = app.Ads;
        first.setLevel(6);
        first.previewsScene = 1;

        // Booting again builds the scene a second time; the managers already living must win, or
        // the level and previous scene set above would be lost.
        app.Host.LoadScene(SceneNames.Boot);
        app.Host.Frame();

        Assert.Same(first, MainAppManager.Instance);
        Assert.Same(firstAds, AdManager.instance);
        var persistent = app.Host.World.Scenes.PersistentScene.Roots;
        Assert.Single(persistent, o => o.Name == "MainAppManager");
        Assert.Single(persistent, o => o.Name == "AdManager");
        Assert.Equal(6, first.getLevel());
        Assert.Equal(1, first.previewsScene);
    }

    [Fact]
    public void A_manager_left_over_from_a_closed_world_does_not_block_the_next_run()
    {
        MainAppManager stale;
        using (var first = new LoopApp()) stale = first.App;
        MainAppManager.Instance = stale; // as if the old run had never cleared it

        // A mere null check on the static instance would keep the stale manager, whose world is
        // disposed, and the new run would have none of its own.
        using var second = new LoopApp();
        Assert.NotSame(stale, MainAppManager.Instance);
        Assert.True(second.App.SceneObject.IsAlive);
    }
}
