namespace Pipit.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or a few lines) of text centred on its object, sized in local units.</summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";
    private float _fontSize = 48;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; MarkChanged(); } }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; MarkChanged(); } }
    }

    private string? _font;

    /// <summary>Resource path of the TTF font; the world's regular font when none is set.</summary>
    public string Font
    {
        get => _font ?? World.Fonts.Regular;
        set => _font = value;
    }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A soft outline drawn around the letters, for text over pictures; Clear for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    public float OutlineWidth { get; set; } = 3f;
}
