using Pipit.Engine;

namespace Pipit.Game.Core;

/// <summary>The app state that survives scene loads: the chosen level and the screen to return to.</summary>
public sealed class MainAppManager : Component
{
    public static MainAppManager? Instance;

    /// <summary>0: back to the main menu; 1: back to the level screen.</summary>
    public int previewsScene;

    /// <summary>The chosen level, 0 to 12 (12 is the mixed level).</summary>
    public int levelNumber;

    /// <summary>The registered instance while its world still runs; a manager left over from a closed world counts as absent.</summary>
    public static MainAppManager? Live => Instance is { } m && m.SceneObject.IsAlive ? m : null;

    public int getLevel() => levelNumber;
    public void setLevel(int num) => levelNumber = num;

    protected override void Awake()
    {
        if (Live is { } first && first != this)
        {
            // Reloading the first scene brings a second manager; the first one keeps the child's choices.
            World.DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
