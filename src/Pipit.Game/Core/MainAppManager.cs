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
    public static MainAppManager? Live => Singleton.Live(Instance);

    public int getLevel() => levelNumber;
    public void setLevel(int num) => levelNumber = num;

    // Reloading the first scene brings a second manager; the first one keeps the child's choices.
    protected override void Awake() => Singleton.Claim(ref Instance, this, surviveSceneLoads: true);

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);
}
