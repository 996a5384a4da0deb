using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.MissingNumGame;

public static class MissingNumGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "MissingNumGame", "Missing numbers");
}
