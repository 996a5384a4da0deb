using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.FirstLetterGame;

public static class FirstLetterGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "FirstLetterGame", "First letter");
}
