using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.NextPatternGame;

public static class NextPatternGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "NextPatternGame", "What comes next");
}
