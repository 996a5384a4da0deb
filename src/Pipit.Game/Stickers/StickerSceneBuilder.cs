using System.Collections;
using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Stickers;

/// <summary>The sticker book scene.</summary>
public static class StickerSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("StickerPage").AddComponent<LeaveAfterPause>();
    }

    private sealed class LeaveAfterPause : Component
    {
        protected override void Start() => StartRoutine(Leave());

        private IEnumerator Leave()
        {
            yield return Wait.Seconds(3f);
            World.Scenes.LoadScene(SceneNames.LevelScreen);
        }
    }
}
