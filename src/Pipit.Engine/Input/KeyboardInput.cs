using Pipit.Engine.UI;

namespace Pipit.Engine.Input;

/// <summary>Typed text and the confirm and erase keys, delivered to the focused input field.</summary>
public sealed class KeyboardInput
{
    private readonly World _world;
    private readonly System.Text.StringBuilder _typed = new();
    private int _backspaces;
    private bool _enter;

    internal KeyboardInput(World world) => _world = world;

    public InputField? Focused { get; private set; }

    public void Type(string text) => _typed.Append(text);
    public void Backspace() => _backspaces++;
    public void Enter() => _enter = true;

    /// <summary>Enter as the player means it: a tap on the focus ring's choice when the ring shows, else the field's confirm.</summary>
    public void Confirm()
    {
        if (_world.Focus.TakesEnter) _world.Focus.Press(FocusKey.Tap);
        else _enter = true;
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        // A tap beside a field that holds the keyboard (the gate's) leaves the typing with it.
        if (field is null && Focused is { HoldsFocus: true, Live: true }) return;
        if (Focused != null) Focused.IsFocused = false;
        Focused = field is { Interactable: true } ? field : null;
        if (Focused != null) Focused.IsFocused = true;
        _world.MarkChanged();
    }

    internal void Dispatch()
    {
        if (Focused is { } f && (!f.Live || f.SceneObject.IsDestroyed)) Focus(null);
        if (Focused is { } field)
        {
            for (var i = 0; i < _backspaces; i++) field.EraseLast();
            if (_typed.Length > 0) field.Append(_typed.ToString());
            if (_enter) field.Submit();
        }
        _typed.Clear();
        _backspaces = 0;
        _enter = false;
    }
}
