/*
 * Checks how the window library's key codes become the game's own keys, one pair per case. Keypad
 * 7 gives the plain Digit7, while keypad Enter keeps a key of its own, apart from Enter. A key
 * with no counterpart, such as PrintScreen or Null, gives Key.None instead of throwing.
 */
using Arcwire.Desktop.Window;
using Raylib_cs;
using Key = Arcwire.Engine.Key;

namespace Arcwire.Desktop.Tests.Window;

public sealed class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.Kp7, Key.Digit7)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.KeypadEnter)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.RightShift, Key.RightShift)]
    [InlineData(KeyboardKey.PrintScreen, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void Window_keys_become_game_keys(KeyboardKey window, Key game) => Assert.Equal(game, KeyMap.ToGame(window));
}
