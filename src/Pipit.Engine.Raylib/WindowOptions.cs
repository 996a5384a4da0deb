namespace Pipit.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Pipit";

    /// <summary>Stop the game while the window is not in front; off while a script plays it, which must not wait for the focus.</summary>
    public bool PauseWhenHidden { get; init; } = true;

    /// <summary>Open the window unseen, for the caller to Show once it knows the run goes on (its settings are usable).</summary>
    public bool StartHidden { get; init; }

    /// <summary>The soft colour of the bars around the 16:9 view.</summary>
    public Color BarColor { get; init; } = new(44, 36, 64);

    /// <summary>The colour behind the scene inside the view.</summary>
    public Color Background { get; init; } = new(255, 248, 231);
}
