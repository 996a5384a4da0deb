using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.UI;

namespace Pipit.Game.Games.Choice;

/// <summary>A big rounded card that the child taps: a soft shadow, a bright card and the picture in a child named "Image".</summary>
public static class ChoiceCard
{
    public static readonly Color ShadowColor = new(61, 44, 94, 56);

    public static SceneObject Build(SceneObject parent, string name, Vector2 at, Vector2 size, Color cardColor, Action onTap, float pictureScale = 0.86f, float? cornerRadius = null)
    {
        var choice = parent.Child(name, at.X, at.Y, size.X, size.Y);
        choice.AddButton(onTap);

        var corner = cornerRadius ?? MathF.Min(size.X, size.Y) * 0.16f;
        var shadow = choice.Child("Shadow", 10, -14, size.X, size.Y).AddImage(null, ShadowColor, preserveAspect: false);
        shadow.CornerRadius = corner;
        var rim = choice.Child("Rim", 0, 0, size.X, size.Y).AddImage(null, Color.White, preserveAspect: false);
        rim.CornerRadius = corner;
        var card = choice.Child("Card", 0, 0, size.X - 24, size.Y - 24).AddImage(null, cardColor, preserveAspect: false);
        card.CornerRadius = MathF.Max(0, corner - 12);

        var side = MathF.Min(size.X, size.Y) * pictureScale;
        choice.Child("Image", 0, 0, side, side).AddImage(null);
        return choice;
    }

    /// <summary>A pale version of a bright colour, for the face of a card.</summary>
    public static Color Pale(Color c, float amount = 0.72f) => Color.Lerp(c, Color.White, amount);
}
