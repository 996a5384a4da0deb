using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Scenes;

/// <summary>The pieces the app's screens share: full-screen backgrounds, big rounded buttons, titles.</summary>
public static class SceneWidgets
{
    public const string ButtonSprite = "pictures/ui/button";

    public static SceneObject Background(SceneObject canvas, string picture)
    {
        var bg = canvas.Child("Background", 0, 0, 1920, 1080);
        bg.AddImage(canvas.World.Resources.LoadSprite(picture), preserveAspect: false);
        return bg;
    }

    /// <summary>
    /// A candy-like pill button: a darker rim below, a bright face, a soft highlight, a label and an
    /// optional icon on its left. The object is named after what it does, so scripts can tap it.
    /// </summary>
    public static SceneObject PillButton(SceneObject parent, string name, float x, float y, float width, float height,
        Color face, string label, string? icon, Action onClick, float fontSize = 0)
    {
        var resources = parent.World.Resources;
        var rim = parent.Child(name + " rim", x, y - height * 0.07f, width, height);
        rim.AddImage(null, Darker(face, 0.72f)).CornerRadius = height / 2;

        var button = parent.Child(name, x, y, width, height);
        button.AddImage(null, face).CornerRadius = height / 2;
        button.AddButton(onClick).AnimateOnHover = true;
        button.Child("Shine", 0, height * 0.26f, width - height * 0.5f, height * 0.22f)
            .AddImage(null, Color.White.WithAlpha(70)).CornerRadius = height * 0.11f;

        var left = -width / 2 + height * 0.3f;
        var right = width / 2 - height * 0.3f;
        if (icon != null)
        {
            var size = height * 0.7f;
            var iconX = -width / 2 + height * 0.5f;
            button.Child("Icon ring", iconX, 0, size * 1.12f, size * 1.12f).AddImage(null, Color.White).CornerRadius = size * 0.56f;
            button.Child("Icon", iconX, 0, size, size).AddImage(resources.LoadSprite(icon));
            left = iconX + size / 2;
        }
        if (fontSize <= 0) fontSize = height * 0.5f;
        var text = button.Child("Label", (left + right) / 2, height * 0.03f, right - left, height)
            .AddText(label, fontSize, Color.White, Theme.TitleFont);
        text.Outline = Darker(face, 0.55f);
        text.OutlineWidth = fontSize * 0.06f;
        return button;
    }

    public static Color Darker(Color c, float factor)
        => new((byte)(c.R * factor), (byte)(c.G * factor), (byte)(c.B * factor), c.A);

    /// <summary>A round picture button (back, settings…), at least 140 units across so small fingers find it.</summary>
    public static SceneObject IconButton(SceneObject parent, string name, float x, float y, float size, string icon, Action onClick)
    {
        var button = parent.Child(name, x, y, size, size);
        button.AddImage(parent.World.Resources.LoadSprite(icon));
        button.AddButton(onClick).AnimateOnHover = true;
        return button;
    }

    public static TextLabel Title(SceneObject parent, string text, float x, float y, float fontSize, Color color)
    {
        var label = parent.Child("Title", x, y, 1400, fontSize * 1.5f).AddText(text, fontSize, color, Theme.TitleFont);
        label.Outline = Color.White;
        label.OutlineWidth = fontSize * 0.06f;
        return label;
    }
}

/// <summary>A gentle float up and down, so the screens feel alive while nothing else moves.</summary>
public sealed class Bob : Component
{
    public float height = 14f;
    public float period = 2.4f;
    public float phase;

    /// <summary>Seconds of floating after it is switched on; then it settles, so a still screen can stop redrawing.</summary>
    public float activeSeconds = 10f;

    private const float SettleSeconds = 1.5f;
    private Graphic? _graphic;
    private double _startedAt;
    private bool _resting;

    protected override void Awake() => _graphic = GetComponent<Graphic>();

    protected override void OnEnable()
    {
        _startedAt = World.Time.Time;
        _resting = false;
    }

    protected override void Update()
    {
        if (_graphic is null || _resting) return;
        var elapsed = (float)(World.Time.Time - _startedAt);
        if (elapsed >= activeSeconds)
        {
            _graphic.VisualOffset = Vector2.Zero;
            _resting = true;
            return;
        }
        var fade = Math.Clamp((activeSeconds - elapsed) / SettleSeconds, 0f, 1f);
        var t = (float)World.Time.Time / period + phase;
        var offset = MathF.Sin(t * MathF.PI * 2) * height * fade;
        // In whole pixels of the window: a float of a few pixels moves by less than one most frames,
        // and each move is a new picture to rasterise.
        var pixelsPerUnit = World.Camera.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);
        if (pixelsPerUnit > 0) offset = MathF.Round(offset * pixelsPerUnit) / pixelsPerUnit;
        _graphic.VisualOffset = new Vector2(0, offset);
    }
}
