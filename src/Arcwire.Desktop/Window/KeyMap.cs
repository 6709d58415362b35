/*
 * Translates Raylib key codes into the engine's Key values through one dictionary, which Build
 * fills once during static initialisation and which is only read afterwards. ToGame and Known both
 * read it, so a key added in Build appears in both.
 */
using Raylib_cs;
using Key = Arcwire.Engine.Key;

namespace Arcwire.Desktop.Window;

/// <summary>The window library's keyboard keys as the game's keys.</summary>
public static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> map = Build();

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var m = new Dictionary<KeyboardKey, Key>();
        // Adding an offset is right only while both enums number the letters consecutively in the
        // same order; i = 25 pairs the two Zs.
        for (int i = 0; i < 26; i++) m[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            m[KeyboardKey.Zero + i] = Key.Digit0 + i;
            // Keypad digits share the top row's game keys, so two window keys give one Key and the
            // map can't be inverted.
            m[KeyboardKey.Kp0 + i] = Key.Digit0 + i;
        }
        // i stops at 11, so F12 is mapped too, although ScreenshotFolder also reacts to it.
        for (int i = 0; i < 12; i++) m[KeyboardKey.F1 + i] = Key.F1 + i;
        m[KeyboardKey.Space] = Key.Space;
        m[KeyboardKey.Enter] = Key.Enter;
        // Unlike the keypad digits, keypad Enter stays distinct from its main-keyboard twin.
        m[KeyboardKey.KpEnter] = Key.KeypadEnter;
        m[KeyboardKey.Escape] = Key.Escape;
        m[KeyboardKey.Backspace] = Key.Backspace;
        m[KeyboardKey.Tab] = Key.Tab;
        m[KeyboardKey.Left] = Key.Left;
        m[KeyboardKey.Right] = Key.Right;
        m[KeyboardKey.Up] = Key.Up;
        m[KeyboardKey.Down] = Key.Down;
        m[KeyboardKey.LeftAlt] = Key.LeftAlt;
        m[KeyboardKey.RightAlt] = Key.RightAlt;
        m[KeyboardKey.LeftShift] = Key.LeftShift;
        m[KeyboardKey.RightShift] = Key.RightShift;
        m[KeyboardKey.LeftControl] = Key.LeftControl;
        m[KeyboardKey.RightControl] = Key.RightControl;
        return m;
    }

    /// <summary>The game's key for a window key, or <see cref="Key.None"/> for keys the game ignores.</summary>
    public static Key ToGame(KeyboardKey key) => map.TryGetValue(key, out var k) ? k : Key.None;

    /// <summary>Every window key the game listens to.</summary>
    public static IEnumerable<KeyboardKey> Known => map.Keys;
}
