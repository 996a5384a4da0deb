using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.NumberMatchGame;

public static class NumberMatchGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "NumberMatchGame", "Numbers");
}
