using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.ShapeGame;

public static class ShapeGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "ShapeGame", "Shapes");
}
