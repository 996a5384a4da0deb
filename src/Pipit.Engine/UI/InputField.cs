using System.Numerics;
using Pipit.Engine.Input;

namespace Pipit.Engine.UI;

/// <summary>A text entry box: focused by a tap, fed by the keyboard, confirmed with Enter.</summary>
public sealed class InputField : Component, IPointerTarget
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; World.MarkChanged(); World.Lifecycle.CallEach(Changed, _text, this, "Changed"); } }
    }

    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 32;
    public bool DigitsOnly { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    /// <summary>Once focused, keeps the keyboard while it is shown: a tap anywhere but another field leaves the typing here.</summary>
    public bool HoldsFocus { get; set; }

    public event Action<string>? Changed;
    public event Action<string>? Submitted;

    public bool AcceptsPointer => Live && Interactable;

    public bool Contains(Vector2 worldPoint) => Transform.ContainsWorldPoint(worldPoint, Transform.Size);

    public void Append(string typed)
    {
        var s = _text;
        foreach (var ch in typed)
        {
            if (s.Length >= MaxLength) break;
            if (DigitsOnly ? char.IsAsciiDigit(ch) : !char.IsControl(ch)) s += ch;
        }
        Text = s;
    }

    public void EraseLast()
    {
        if (_text.Length > 0) Text = _text[..^1];
    }

    public void Submit() => World.Lifecycle.CallEach(Submitted, _text, this, "Submitted");

    public void Focus() => World.Keyboard.Focus(this);
}
