using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Feedback;

namespace Pipit.Game.Parent;

/// <summary>
/// One of the settings panel's volumes: press or drag anywhere on it and the knob follows, heard
/// at once; the level is stored when the finger lifts. Its collider covers the whole row, far
/// taller than the track, so a parent's finger never misses it.
/// </summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler, IFocusArrows
{
    public const int ArrowStep = 10;

    public SoundKind kind;
    /// <summary>The sliding range: 0 % at its left end, 100 % at its right end.</summary>
    public SceneObject? track;
    public SceneObject? fill;
    public SceneObject? knob;
    public TextLabel? percentLabel;

    public int percent = SoundLevels.Full;

    protected override void OnEnable()
    {
        percent = (int)MathF.Round(World.Mixer.Level(kind) * SoundLevels.Full);
        Show();
    }

    public void OnPointerDown(PointerEvent e) => SlideTo(e.WorldPosition.X);
    public void OnPointerDrag(PointerEvent e) => SlideTo(e.WorldPosition.X);

    public void OnPointerUp(PointerEvent e)
    {
        SlideTo(e.WorldPosition.X);
        SoundLevels.Store(World, kind, percent);
        Log($"{SoundLevels.KeyOf(kind)} {percent}");
    }

    /// <summary>With the focus ring on it, Right and Up step it up by a tenth, Left and Down down.</summary>
    public bool OnArrow(FocusKey key)
    {
        var step = key is FocusKey.Right or FocusKey.Up ? ArrowStep : -ArrowStep;
        var next = Math.Clamp((int)MathF.Round(percent / (float)ArrowStep) * ArrowStep + step, 0, SoundLevels.Full);
        if (next != percent)
        {
            percent = next;
            SoundLevels.Apply(World, kind, percent);
            Show();
        }
        SoundLevels.Store(World, kind, percent);
        Log($"{SoundLevels.KeyOf(kind)} {percent}");
        return true;
    }

    private void SlideTo(float worldX)
    {
        if (track is null) return;
        var width = track.Transform.WorldSize.X;
        var left = track.Transform.Position.X - width / 2;
        var t = width > 0 ? Math.Clamp((worldX - left) / width, 0f, 1f) : 1f;
        var next = (int)MathF.Round(t * SoundLevels.Full);
        if (next == percent) return;
        percent = next;
        SoundLevels.Apply(World, kind, percent);
        Show();
    }

    private void Show()
    {
        if (track is null) return;
        var size = track.Transform.Size;
        var t = percent / (float)SoundLevels.Full;
        var x = track.Transform.LocalPosition.X - size.X / 2 + t * size.X;
        if (knob != null) knob.Transform.LocalPosition = knob.Transform.LocalPosition with { X = x };
        if (fill != null)
        {
            var left = track.Transform.LocalPosition.X - size.X / 2;
            var width = Math.Max(size.Y, t * size.X);
            fill.Transform.Size = fill.Transform.Size with { X = width };
            fill.Transform.LocalPosition = fill.Transform.LocalPosition with { X = left + width / 2 };
        }
        if (percentLabel != null) percentLabel.Text = percent + "%";
        World.MarkChanged();
    }
}
