using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.BubbleGame;

public static class BubbleGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "BubbleGame", "Bubble pop");
}
