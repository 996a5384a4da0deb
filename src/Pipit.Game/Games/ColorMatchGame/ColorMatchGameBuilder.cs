using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.ColorMatchGame;

public static class ColorMatchGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "ColorMatchGame", "Colours");
}
