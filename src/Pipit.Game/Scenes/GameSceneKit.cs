using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;

namespace Pipit.Game.Scenes;

/// <summary>
/// What the game scene hands to each mini-game's builder. Interface units: the canvas is scaled
/// by 0.01, so the view is 1920 by 1080 units with the origin in the middle and y up. Mini-games
/// keep their pieces inside the play area (the question label sits above it, the back button and
/// the counter in the top corners, the mascot bottom left, the banner strip at the very bottom).
/// </summary>
public sealed class GameSceneKit
{
    public const float PlayLeft = -700, PlayRight = 920, PlayTop = 360, PlayBottom = -430;

    /// <summary>Whether a world point lies in the play area (a piece left outside it would hide under the top bar or the mascot, or be out of reach).</summary>
    public static bool IsInPlayArea(Vector3 world)
    {
        var x = world.X / Building.CanvasScale;
        var y = world.Y / Building.CanvasScale;
        return x >= PlayLeft && x <= PlayRight && y >= PlayBottom && y <= PlayTop;
    }

    public GameSceneKit(Scene scene, SceneObject canvas, SceneObject componentsRoot, TextLabel questionLabel)
    {
        Scene = scene;
        Canvas = canvas;
        ComponentsRoot = componentsRoot;
        QuestionLabel = questionLabel;
    }

    public Scene Scene { get; }
    public World World => Scene.World;
    public IResourceStore Resources => Scene.World.Resources;

    /// <summary>The interface root, scaled by 0.01.</summary>
    public SceneObject Canvas { get; }

    /// <summary>An always-active object whose children carry the mini-games' components, so they hear their start message even while their pieces are hidden.</summary>
    public SceneObject ComponentsRoot { get; }

    /// <summary>The question label shared by every mini-game.</summary>
    public TextLabel QuestionLabel { get; }

    /// <summary>A mini-game's entry of the game list: the object holding its pieces, hidden and shown between questions.</summary>
    public SceneObject CreateEntry(string name)
    {
        var entry = Canvas.Child(name);
        entry.Transform.Size = new Vector2(1920, 1080);
        return entry;
    }

    /// <summary>The object that carries a mini-game's component; it stays active for the whole scene.</summary>
    public SceneObject CreateComponentHost(string name) => ComponentsRoot.Child(name);
}
