using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.PatternGame;

public static class PatternGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "PatternGame", "Patterns");
}
