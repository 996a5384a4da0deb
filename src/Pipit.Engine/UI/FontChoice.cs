namespace Pipit.Engine.UI;

/// <summary>The fonts a game hands the engine: regular for labels and fields, bold for text added without a font.</summary>
public sealed record FontChoice(string Regular, string Bold)
{
    /// <summary>No fonts of the game's own: text is drawn in the window library's built-in font.</summary>
    public static readonly FontChoice None = new("", "");
}
