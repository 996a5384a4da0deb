/*
 * Turns the world's ordered objects into raylib calls and keeps the little state that belongs to
 * drawing alone: button scales, the caret's blink and the mapping from world to window. Advance
 * moves the animations on and reports whether the picture changed; Draw works out the mapping from
 * the viewport, then hands each live component to the method for its kind. World rectangles are
 * given by centre with y upward, and pass through Placement and ScreenRect to become pixel
 * rectangles with y downward. The mapping fields are set only in Draw, so the coordinate helpers
 * hold good only for calls made beneath it. Draw and RequestPictures share one order list, which
 * each fills and clears, so neither may run inside the other.
 */
using System.Numerics;
using Raylib_cs;
using Pipit.Engine.Drawing;
using Pipit.Engine.Input;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Image = Pipit.Engine.UI.Image;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Draws what a world holds, in its drawing order, into the view's rectangle of the window:
/// images and panels, sprites, text, input fields, lines and particles. Update code never
/// draws; this only reads the scene.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private const float HoverScale = 1.06f;
    private const float PressedScale = 0.94f;
    /// <summary>
    /// Rate of the exponential approach, per second: at 60 frames a second one step covers 1 -
    /// exp(-14/60), about 21% of the distance left.
    /// </summary>
    private const float ScaleSpeed = 14f;
    /// <summary>
    /// Seconds the caret stays on, and then the same again off, so a full blink takes 1.06 s.
    /// </summary>
    private const float CaretPeriod = 0.53f;

    private readonly World _world;
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly TextLayouts _layouts = new();
    private readonly List<SceneObject> _order = new();
    /// <summary>
    /// Holds only buttons away from rest: an entry begins at 1 on hover and goes when it has
    /// settled back at 1. A missing entry means scale 1, and an empty dictionary lets HoverOf and
    /// the cover test take a short way out.
    /// </summary>
    private readonly Dictionary<SceneObject, float> _buttonScales = new();
    /// <summary>
    /// A copy of the keys, so that Advance can write and remove entries while it walks them; kept
    /// as a field to reuse its storage.
    /// </summary>
    private readonly List<SceneObject> _scaleKeys = new();
    private Shader _plain;
    private Texture2D _softDot;
    /// <summary>
    /// Pixels per world unit, taken from the viewport's width alone.
    /// </summary>
    private float _ppu;
    private float _viewScale = 1f;
    /// <summary>
    /// The window pixel where world (0, 0) lands: the middle of the viewport.
    /// </summary>
    private Vector2 _origin;
    private bool _caretOn = true;
    private double _caretClock;

    public SceneDrawer(World world, TextureCache textures, FontCache fonts)
    {
        _world = world;
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>True while something the drawer itself animates (a button settling, a caret) needs more frames.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>
    /// Worked out afresh by each Advance, and also true for a button that does not animate on
    /// hover.
    /// </summary>
    public bool ShowsPointingHand { get; private set; }

    /// <summary>Advances the drawer's own animations by one frame of real time; true when the picture changed.</summary>
    public bool Advance(float realDelta)
    {
        var changed = false;
        IsAnimating = false;

        var hovered = _world.Input.Hovered;
        var hoveredButton = hovered?.GetComponent<Button>();
        ShowsPointingHand = hoveredButton is { IsLiveAndEnabled: true, Interactable: true };
        // The entry starts at the resting scale, so the loop below eases the button from there
        // instead of jumping.
        if (hoveredButton is { AnimateOnHover: true, IsLiveAndEnabled: true, Interactable: true } && !_buttonScales.ContainsKey(hovered!))
            _buttonScales[hovered!] = 1f;

        _scaleKeys.Clear();
        foreach (var key in _buttonScales.Keys) _scaleKeys.Add(key);
        foreach (var obj in _scaleKeys)
        {
            var button = obj.GetComponent<Button>();
            // A button that is destroyed, disabled, missing or no longer hovered keeps this
            // target, so it eases back to 1 and its entry is then removed.
            var target = 1f;
            if (button is { IsLiveAndEnabled: true, Interactable: true, AnimateOnHover: true } && !obj.IsDestroyed)
            {
                if (button.IsPressed) target = PressedScale;
                else if (_world.Input.Hovered == obj) target = HoverScale;
            }
            var current = _buttonScales[obj];
            // The exponential makes the easing independent of the frame rate: two half steps end
            // where one whole step does. From 1 towards 1.06, a frame of 1/60 s gives about
            // 1.0125.
            var next = current + (target - current) * (1 - MathF.Exp(-ScaleSpeed * realDelta));
            // The approach alone would never quite arrive, and IsAnimating would stay true. With
            // this snap a hover at 60 frames a second settles in 15 frames, a quarter of a second.
            if (MathF.Abs(next - target) < 0.002f) next = target;
            if (next != current) changed = true;
            // Both tests are needed: a freshly hovered button is also at 1 when no time has
            // passed, but its target is not.
            if (next == 1f && target == 1f) _buttonScales.Remove(obj);
            else _buttonScales[obj] = next;
            if (next != target) IsAnimating = true;
        }

        if (_world.Keyboard.Focused is { IsLiveAndEnabled: true })
        {
            _caretClock += realDelta;
            // The first half of each cycle shows the caret: a clock of 0.6 is off, while 1.1 wraps
            // to 0.04 and is on again.
            var on = (_caretClock % (2 * CaretPeriod)) < CaretPeriod;
            if (on != _caretOn) { _caretOn = on; changed = true; }
            // Set for as long as a field has the focus, even when this frame changed nothing,
            // because the next blink depends on further calls.
            IsAnimating = true;
        }
        else _caretClock = 0;
        return changed;
    }

    /// <summary>
    /// Draws the scene over the view's background colour. The colour is not filled in where the
    /// scene's first picture is opaque and covers the whole view (a screen's background): the
    /// software renderer would otherwise fill every pixel of the window twice.
    /// </summary>
    public void Draw((float X, float Y, float Width, float Height) viewport, Color background)
    {
        // Made at the first draw and not in the constructor, since uploading a texture needs
        // raylib's window to be open. An Id of 0 means not made yet.
        if (_softDot.Id == 0) _softDot = MakeSoftDot();
        _ppu = viewport.Width / Camera.ViewWidth;
        _viewScale = PictureScales.WindowScale(viewport.Width);
        _origin = new Vector2(viewport.X + viewport.Width / 2, viewport.Y + viewport.Height / 2);

        _world.CollectDrawOrder(_order);
        // Must follow the mapping and the collected order, because the cover test reads both.
        if (!CoveredByFirstPicture(viewport)) DrawRectangle((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height, background.ToRaylib());
        foreach (var obj in _order) DrawObject(obj);
        // Emptied at once so that the list does not hold on to scene objects between draws.
        _order.Clear();
        // The rings come after the whole scene, so no object can hide them. The focus ring has the
        // wider gap, which sets it further out when both surround the same piece.
        DrawRing(_world.Input.Carried, new RlColor(255, 196, 0, 255), 0.06f);
        if (_world.Focus.IsShown) DrawRing(_world.Focus.Current, new RlColor(30, 110, 255, 255), 0.1f);
    }

    private void DrawObject(SceneObject obj)
    {
        // Looked up once per object, since its components share one hover scale. Lines and
        // particles are drawn without it.
        var (pivot, scale) = HoverOf(obj);
        foreach (var c in obj.Components)
        {
            if (!c.IsLiveAndEnabled) continue;
            switch (c)
            {
                case SpriteRenderer s: DrawSpriteRenderer(s, pivot, scale); break;
                case Image i: DrawImage(i, pivot, scale); break;
                case TextLabel t: DrawText(t, pivot, scale); break;
                case LineRenderer l: DrawLine(l); break;
                case ParticleSystem p: DrawParticles(p); break;
                case InputField f: DrawField(f, pivot, scale); break;
            }
        }
    }

    /// <summary>A shader that writes the texel as it is: the default one multiplies it by white, which costs the software renderer about a third more.</summary>
    private Shader PlainShader()
    {
        // Passing null for the vertex stage makes raylib use its default one. The shader is kept
        // for later draws and freed in Dispose.
        if (_plain.Id == 0) _plain = LoadShaderFromMemory(null, PlainFragment);
        return _plain;
    }

    /// <summary>
    /// The output ignores the tint and vertex colour altogether, so only pictures tinted plain
    /// white may be drawn with it. The names fragTexCoord and texture0 are those raylib binds by
    /// itself.
    /// </summary>
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>True when the first thing drawn (past objects that draw nothing, such as the canvas) is an opaque, untinted picture over the whole view.</summary>
    private bool CoveredByFirstPicture((float X, float Y, float Width, float Height) v)
    {
        foreach (var obj in _order)
            foreach (var c in obj.Components)
            {
                // The first component that passes this line decides the answer; nothing behind it
                // in the order is looked at.
                if (!c.IsLiveAndEnabled || !Draws(c)) continue;
                if (_buttonScales.Count > 0 && HoverOf(obj).Scale != 1f) return false;
                // A sprite without a path is refused because DrawPicture may draw it smaller than
                // its place. Of the colour only the alpha matters here: a full-alpha tint still
                // hides what lies beneath.
                if (c is not Image { Sprite: { } sprite, Color.A: 255 } image || sprite.Path.Length == 0) return false;
                // A picture the cache cannot give yet draws nothing, so the background has to be
                // filled in the meantime.
                if (!_textures.TryGet(sprite, out _, out var opaque) || !opaque) return false;
                var (centre, size) = Placement(image, image.Transform.Size);
                return Covers(ScreenRect(centre, size, Vector2.Zero, 1f), v);
            }
        return false;
    }

    /// <summary>
    /// Whether a picture's rectangle covers every pixel of the view: within a hundredth of a pixel, since
    /// a picture laid over the view lands a rounding off its edges, and a pixel is covered by its centre.
    /// </summary>
    internal static bool Covers(Rectangle r, (float X, float Y, float Width, float Height) v)
    {
        // For a view from 0 to 1280, a picture from 0.005 to 1279.995 covers it, and one starting
        // at 0.02 does not.
        const float e = 0.01f;
        return r.X <= v.X + e && r.Y <= v.Y + e && r.X + r.Width >= v.X + v.Width - e && r.Y + r.Height >= v.Y + v.Height - e;
    }

    /// <summary>
    /// Has to name the same kinds as the switch in DrawObject: a kind missing here would be passed
    /// over by the cover test although it draws first.
    /// </summary>
    private static bool Draws(Component c) => c is SpriteRenderer or Image or TextLabel or LineRenderer or ParticleSystem or InputField;

    /// <summary>A bright rounded frame around a piece: the keyboard's focus, or a piece picked up by a tap.</summary>
    private void DrawRing(SceneObject? obj, RlColor color, float gap)
    {
        if (obj is not { IsDestroyed: false, ActiveInHierarchy: true }) return;
        var size = obj.Transform.WorldSize;
        // A piece without a usable size on either axis is framed as one world unit square, so the
        // ring still shows.
        if (size.X <= 0 || size.Y <= 0) size = new Vector2(1, 1);
        // The gap is in world units and added on both sides, hence twice; the ring ignores any
        // hover scale.
        var rect = ScreenRect(Flat(obj.Transform.Position), size + new Vector2(2 * gap), Vector2.Zero, 1f);
        var thick = MathF.Max(4, 0.1f * _ppu);
        // A white rim outside the colour keeps the ring plain on any background.
        var rim = new Rectangle(rect.X - thick / 2, rect.Y - thick / 2, rect.Width + thick, rect.Height + thick);
        DrawRectangleRoundedLinesEx(rim, 0.25f, 12, thick / 2, new RlColor(255, 255, 255, 255));
        DrawRectangleRoundedLinesEx(rect, 0.25f, 12, thick, color);
    }

    /// <summary>Asks the texture cache for every picture the scene shows now, without drawing.</summary>
    public void RequestPictures()
    {
        _world.CollectDrawOrder(_order);
        // The result is dropped, as the asking is the purpose. Only images are asked for here;
        // sprite renderers and particle systems ask when they are drawn.
        foreach (var obj in _order)
            foreach (var c in obj.Components)
                if (c is Image { IsLiveAndEnabled: true, Sprite: { } sprite } image && image.Color.A > 0) _textures.TryGet(sprite, out _);
        _order.Clear();
    }

    private (Vector2 Pivot, float Scale) HoverOf(SceneObject obj)
    {
        if (_buttonScales.Count == 0) return (Vector2.Zero, 1f);
        // Walks up to the nearest scaled ancestor, so a button's label and icon grow with it about
        // the button's own position. Scales of nested buttons are not multiplied: the innermost
        // wins.
        for (var o = obj; o != null; o = o.Parent)
            if (_buttonScales.TryGetValue(o, out var s))
            {
                var p = o.Transform.Position;
                return (new Vector2(p.X, p.Y), s);
            }
        return (Vector2.Zero, 1f);
    }

    // ---- coordinates ----

    private Vector2 ToScreen(Vector2 world) => new(_origin.X + world.X * _ppu, _origin.Y - world.Y * _ppu);

    /// <summary>The screen rectangle of a world rectangle given by centre and size, after a hover scale about a pivot.</summary>
    private Rectangle ScreenRect(Vector2 centre, Vector2 size, Vector2 pivot, float hover)
    {
        // Example: pivot 0, centre x 2, width 1 and hover 1.06 give centre 2.12 and width 1.06. At
        // 100 pixels per unit with the origin at 640, that is a rectangle 106 wide whose left edge
        // is at 799.
        if (hover != 1f) { centre = pivot + (centre - pivot) * hover; size *= hover; }
        var c = ToScreen(centre);
        var w = size.X * _ppu;
        var h = size.Y * _ppu;
        return new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static (Vector2 Centre, Vector2 Size) Placement(Graphic g, Vector2 localSize)
    {
        var t = g.Transform;
        var s = t.LossyScale;
        // Sizes take the absolute scale so that a mirrored object keeps a positive size, while the
        // visual offset below keeps the sign and so flips with the object.
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var centre = Flat(t.Position) + g.VisualOffset * new Vector2(s.X, s.Y);
        return (centre, localSize * scale * g.VisualScale);
    }

    // ---- pieces ----

    private void DrawImage(Image image, Vector2 pivot, float hover)
    {
        if (image.Color.A == 0) return;
        var (centre, size) = Placement(image, image.Transform.Size);
        if (size.X <= 0 || size.Y <= 0) return;
        var rect = ScreenRect(centre, size, pivot, hover);
        if (image.Sprite is null)
        {
            // The corner radius follows the horizontal scale and is brought to pixels with the
            // same factors as the panel's size.
            var radius = image.CornerRadius * MathF.Abs(image.Transform.LossyScale.X) * image.VisualScale * hover * _ppu;
            var shorter = MathF.Min(rect.Width, rect.Height);
            if (radius <= 0.5f || shorter <= 0) DrawRectangleRec(rect, image.Color.ToRaylib());
            else DrawRectangleRounded(rect, MathF.Min(1f, 2 * radius / shorter), 16, image.Color.ToRaylib());
            return;
        }
        DrawPicture(image.Sprite, rect, image.PreserveAspect, image.Color);
    }

    private void DrawSpriteRenderer(SpriteRenderer renderer, Vector2 pivot, float hover)
    {
        if (renderer.Color.A == 0 || renderer.Sprite is not { } sprite) return;
        var (centre, size) = Placement(renderer, renderer.DrawSize);
        if (size.X <= 0 || size.Y <= 0) return;
        DrawPicture(sprite, ScreenRect(centre, size, pivot, hover), renderer.PreserveAspect, renderer.Color);
    }

    private void DrawPicture(Sprite sprite, Rectangle rect, bool preserveAspect, Color tint)
    {
        // Until the cache has the texture the picture is simply left out of the frame.
        if (!_textures.TryGet(sprite, out var texture, out var opaque)) return;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        // A downloaded picture has only its own size: drawn at most at that size times the view's
        // scale, centred in its place, never blurred up beyond it.
        if (sprite.Path.Length == 0 && sprite.Width > 0 && sprite.Height > 0)
        {
            // Each axis is limited on its own: a 200 by 100 sprite at view scale 1.5 in a 400 by
            // 400 place becomes 300 by 150, moved in by 50 and 125.
            var w = MathF.Min(rect.Width, sprite.Width * _viewScale);
            var h = MathF.Min(rect.Height, sprite.Height * _viewScale);
            rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            // The smaller ratio fits the whole texture inside: 200 by 100 in a 300 by 300 place
            // gives 1.5, so 300 by 150 with 75 left free above and below.
            var fit = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
            var w = texture.Width * fit;
            var h = texture.Height * fit;
            rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        // Both calls take the final rectangle, so they must stay after the two steps that may
        // shrink it.
        _textures.Drawn(sprite, rect.Width, rect.Height);
        _textures.SampleFor(sprite, rect);
        if (opaque && tint.A == 255)
        {
            // Nothing to blend: the software renderer fills such a picture without reading what is under it
            // (and, untinted, without multiplying each texel by white).
            var plain = tint == Color.White;
            // raylib gathers quads and draws them later, under whatever blend state then holds.
            // Pieces already waiting must go out before blending is switched off, and this picture
            // before it is switched on again; otherwise soft edges would be drawn unblended.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            if (plain) BeginShaderMode(PlainShader());
            DrawTexturePro(texture, source, rect, Vector2.Zero, 0, tint.ToRaylib());
            if (plain) EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else DrawTexturePro(texture, source, rect, Vector2.Zero, 0, tint.ToRaylib());
    }

    private void DrawText(TextLabel label, Vector2 pivot, float hover)
    {
        if (label.Color.A == 0 || label.Text.Length == 0) return;
        var (centre, size) = Placement(label, label.Transform.Size);
        var rect = ScreenRect(centre, size, pivot, hover);
        var scaleY = MathF.Abs(label.Transform.LossyScale.Y) * label.VisualScale * hover;
        var pixelSize = label.FontSize * scaleY * _ppu;
        // Text under one pixel is not drawn, and no font or layout is asked for at such a size.
        if (pixelSize < 1) { _layouts.Reserve(label); return; }
        var wide = FontCache.NeedsWide(label.Text);
        var measuringFont = _fonts.Get(label.Font, pixelSize, wide);
        var layout = _layouts.Get(measuringFont, label, label.Text, label.Font, pixelSize, rect.Width, rect.Height);
        // The layout may have been made for another size than today's, and is stretched to fit:
        // made for 40 and wanted at 42.4, the scale is 1.06. The font to draw with is then fetched
        // at the layout's own size times that scale.
        var scale = pixelSize / layout.Requested;
        var font = _fonts.Get(label.Font, layout.PixelSize * scale, wide);
        var centreY = rect.Y + rect.Height / 2;
        var left = rect.X;
        var right = rect.X + rect.Width;
        // Drawn before the letters so that they lie on top of it.
        if (label.Outline.A > 0 && label.OutlineWidth > 0)
        {
            var w = MathF.Max(1f, label.OutlineWidth * scaleY * _ppu);
            // The outline takes on the label's alpha, so both fade together.
            var outline = label.Outline.Faded(label.Color.A / 255f).ToRaylib();
            if (_fonts.TryGetOutline(label.Font, layout.PixelSize * scale, layout.Letters, w, out var grown))
                layout.Draw(grown, left, right, centreY, label.Align, outline, scale);
            else
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    var dx = MathF.Cos(a) * w;
                    var dy = MathF.Sin(a) * w;
                    layout.Draw(font, left + dx, right + dx, centreY + dy, label.Align, outline, scale);
                }
        }
        layout.Draw(font, left, right, centreY, label.Align, label.Color.ToRaylib(), scale);
    }

    private void DrawField(InputField field, Vector2 pivot, float hover)
    {
        var t = field.Transform;
        var s = t.LossyScale;
        var size = t.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (size.X <= 0 || size.Y <= 0) return;
        var rect = ScreenRect(Flat(t.Position), size, pivot, hover);
        var empty = field.Text.Length == 0;
        var text = empty ? field.Placeholder : field.Text;
        // Text size and padding follow the field's height: a field 100 pixels high has text of 55
        // and a margin of 25 on each side.
        var pixelSize = rect.Height * 0.55f;
        var pad = rect.Height * 0.25f;
        var left = rect.X + pad;
        var right = rect.X + rect.Width - pad;
        var centreY = rect.Y + rect.Height / 2;
        var font = _fonts.Get(_world.Fonts.Regular, pixelSize, FontCache.NeedsWide(text));
        var width = 0f;
        if (text.Length > 0)
        {
            var layout = _layouts.Get(font, field, text, _world.Fonts.Regular, pixelSize, 0, 0);
            var scale = pixelSize / layout.Requested;
            layout.Draw(font, left, right, centreY, TextAlign.Left, empty ? new RlColor(61, 44, 94, 110) : new RlColor(61, 44, 94, 255), scale);
            // A placeholder counts as no width, so the caret of an empty field stands at its start
            // and not behind the hint.
            width = empty ? 0 : layout.Lines[0].Width * scale;
        }
        if (field.IsFocused && _caretOn)
        {
            // Stands two pixels behind the text, but stops at the right margin when the text is
            // longer than the field.
            var x = MathF.Min(left + width + 2, right);
            DrawRectangleRec(new Rectangle(x, centreY - pixelSize * 0.55f, MathF.Max(2, pixelSize * 0.08f), pixelSize * 1.1f), new RlColor(61, 44, 94, 255));
        }
    }

    private void DrawLine(LineRenderer line)
    {
        // Only the first two positions are used, so the line is one straight stretch.
        var a = ToScreen(Flat(line.GetPosition(0)));
        var b = ToScreen(Flat(line.GetPosition(1)));
        var width = MathF.Max(1f, line.Width * _ppu);
        var tint = line.Color;
        var start = line.StartColor.Times(tint);
        var end = line.EndColor.Times(tint);
        if (start.A == 0 && end.A == 0) return;
        const int segments = 12;
        if (start == end) DrawLineEx(a, b, width, start.ToRaylib());
        else
            for (var i = 0; i < segments; i++)
            {
                // A raylib line has a single colour, so a gradient is built from 12 pieces, each
                // in the colour of its middle: the first lies about 4% of the way from start to
                // end, the last about 96%.
                var c = Color.Lerp(start, end, (i + 0.5f) / segments).ToRaylib();
                DrawLineEx(Vector2.Lerp(a, b, i / (float)segments), Vector2.Lerp(a, b, (i + 1) / (float)segments), width, c);
            }
        // Discs of the line's own width round off its ends, each in the colour of that end.
        DrawCircleV(a, width / 2, start.ToRaylib());
        DrawCircleV(b, width / 2, end.ToRaylib());
    }

    private void DrawParticles(ParticleSystem system)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        Texture2D texture = _softDot;
        var rotates = false;
        // While the sprite's texture is not to be had, the soft dot stands in. The dot is round,
        // so it is drawn without rotation.
        if (system.Sprite is { IsEmpty: false } sprite && _textures.TryGet(sprite, out var t)) { texture = t; rotates = true; }
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        foreach (ref readonly var p in particles)
        {
            // A particle without a lifetime counts as finished, which makes its alpha 0 and skips
            // it.
            var life = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            // Fades slowly at first and fast at the end: alpha is 0.75 at half the life and 0.19
            // at nine tenths.
            var alpha = 1f - life * life;
            var px = p.Size * _ppu * (rotates ? 1f : 1.4f);
            if (px < 0.5f || alpha <= 0) continue;
            var centre = ToScreen(p.Position);
            var dest = new Rectangle(centre.X, centre.Y, px, px);
            // raylib takes degrees, so radians are converted: a spin of 2 at age 0.5 is 1 radian,
            // about 57.3 degrees.
            var rotation = rotates ? p.Spin * p.Age * 180f / MathF.PI : 0f;
            // The destination's x and y name the point that the origin is laid on, so an origin of
            // half the size centres the particle and turns it about its middle.
            DrawTexturePro(texture, source, dest, new Vector2(px / 2, px / 2), rotation, p.Color.Faded(alpha).ToRaylib());
        }
    }

    private static Texture2D MakeSoftDot()
    {
        // White all over with only the alpha falling away, so the particle's own colour comes
        // through as the tint.
        var image = GenImageGradientRadial(64, 64, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        var texture = LoadTextureFromImage(image);
        // The pixels have been uploaded by now, so the copy in main memory can go; the texture
        // lives on until Dispose.
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        // Frees only what the drawer made itself; the texture and font caches were handed in and
        // are left alone. It must run while the window is still open, as unloading needs the
        // graphics context.
        if (_plain.Id != 0) UnloadShader(_plain);
        if (_softDot.Id != 0) UnloadTexture(_softDot);
    }
}
