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

    public int getLevel() => levelNumber;
    public void setLevel(int num) => levelNumber = num;
}
