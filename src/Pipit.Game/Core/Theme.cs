using Pipit.Engine;

namespace Pipit.Game.Core;

/// <summary>The game's look in one place: colours and fonts that every scene shares.</summary>
public static class Theme
{
    public const string Font = "fonts/Andika-Regular";
    public const string BoldFont = "fonts/Andika-Bold";
    public const string TitleFont = "fonts/Fredoka";

    public static readonly Color Ink = Color.FromHex("3D2C5E");        // dark plum for text on light
    public static readonly Color Sky = Color.FromHex("8FD3FF");
    public static readonly Color Sun = Color.FromHex("FFC83D");
    public static readonly Color Leaf = Color.FromHex("6CCB5F");
    public static readonly Color Berry = Color.FromHex("FF6F91");
    public static readonly Color Grape = Color.FromHex("9B72F2");
    public static readonly Color Sea = Color.FromHex("3FB8E8");
    public static readonly Color Orange = Color.FromHex("FF9A3D");
    public static readonly Color Cream = Color.FromHex("FFF8E7");
    public static readonly Color Correct = Color.FromHex("42C66B");

    /// <summary>Bright colours for buttons and tiles, taken in turn.</summary>
    public static readonly Color[] Cheerful = [Berry, Sun, Leaf, Sea, Grape, Orange];
}
