using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.SizeGame;

public static class SizeGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "SizeGame", "Big and small");
}
