using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.MostLeastGame;

public static class MostLeastGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "MostLeastGame", "Most and least");
}
