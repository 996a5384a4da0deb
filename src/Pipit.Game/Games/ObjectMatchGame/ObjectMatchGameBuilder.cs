using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.ObjectMatchGame;

public static class ObjectMatchGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "ObjectMatchGame", "Objects");
}
