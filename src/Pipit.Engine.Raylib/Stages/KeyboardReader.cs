using Raylib_cs;
using Pipit.Engine.Input;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>The read-input stage for the keyboard: typing, the focus ring's keys, and Escape.</summary>
internal sealed class KeyboardReader(World world)
{
    /// <summary>Escape, read before the pointer.</summary>
    public void ReadEscape()
    {
        // Escape is the screen's way back (a carried piece goes home first), never a way out of the window.
        if (IsKeyPressed(KeyboardKey.Escape)) world.Focus.Press(FocusKey.Back);
    }

    public void Read()
    {
        // Space taps what the focus ring shows; only without the ring is it a typed space.
        var spaceTaps = world.Focus.TakesEnter;
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (!(c == ' ' && spaceTaps)) world.Keyboard.Type(char.ConvertFromUtf32(c));
        if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) world.Keyboard.Backspace();
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) world.Keyboard.Confirm();
        if (spaceTaps && IsKeyPressed(KeyboardKey.Space)) world.Focus.Press(FocusKey.Tap);

        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        if (Pressed(KeyboardKey.Tab)) world.Focus.Press(shift ? FocusKey.Previous : FocusKey.Next);
        if (Pressed(KeyboardKey.Right)) world.Focus.Press(FocusKey.Right);
        if (Pressed(KeyboardKey.Down)) world.Focus.Press(FocusKey.Down);
        if (Pressed(KeyboardKey.Left)) world.Focus.Press(FocusKey.Left);
        if (Pressed(KeyboardKey.Up)) world.Focus.Press(FocusKey.Up);
    }

    private static bool Pressed(KeyboardKey key) => IsKeyPressed(key) || IsKeyPressedRepeat(key);
}
