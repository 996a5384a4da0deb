using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.SpellGame;

public static class SpellGameBuilder
{
    public static SceneObject Build(GameSceneKit kit) => Placeholder.PlaceholderGame.Build(kit, "SpellGame", "Spelling");
}
