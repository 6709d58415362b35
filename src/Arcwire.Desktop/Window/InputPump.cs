using System.Numerics;
using Arcwire.Engine;
using Raylib_cs;
using Key = Arcwire.Engine.Key;

namespace Arcwire.Desktop.Window;

/// <summary>
/// Reads the window's input once a frame and queues it, in order, as the game's input events.
/// Presses shorter than a frame are kept: key presses come from the window library's queue (a key
/// no longer down by now gets its release right after), mouse buttons from the X hook where there
/// is one. Alt+Enter and F11 belong to the window (borderless full screen) and are not passed on:
/// with the X hook, an Enter press is a chord when Alt was held at the moment that Enter went down
/// (the key event's own modifier bits), however short the press; without it, when Alt is down as
/// the frame reads the keys. The window keys that reach the game are the ones <see cref="KeyMap"/>
/// knows; which of them fires is the game's (the player's fire key, and the gamepad's south button).
/// </summary>
public sealed class InputPump
{
    private readonly HashSet<KeyboardKey> held = new();
    private readonly List<KeyboardKey> released = new();
    private readonly PointerTracker pointer = new();
    private readonly List<X11ButtonHook.ButtonEvent> buttons = new();
    private readonly List<X11ButtonHook.EnterEvent> enters = new();
    private readonly List<InputEvent> events = new();
    /// <summary>The gamepad buttons the game listens to, and which of them it holds now.</summary>
    private static readonly (GamepadButton button, Key key)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, Key.GamepadSouth), (GamepadButton.RightFaceRight, Key.GamepadEast),
        (GamepadButton.MiddleRight, Key.GamepadStart),
        (GamepadButton.LeftFaceUp, Key.GamepadUp), (GamepadButton.LeftFaceDown, Key.GamepadDown),
        (GamepadButton.LeftFaceLeft, Key.GamepadLeft), (GamepadButton.LeftFaceRight, Key.GamepadRight),
    };
    private readonly HashSet<Key> padHeld = new();
    private readonly bool useHook, useKeyHook;
    // Enter presses that were chords, still to be taken out of the window library's key queue. The
    // X library can read a key event off the wire (where the hook sees it) one poll before the
    // window library hands it on, so a chord waits a few polls for its press before it lapses.
    private int chordEnters, chordKeypadEnters, chordPolls;
    private const int ChordPollsKept = 3;
    private bool enterDown, keypadEnterDown;

    public InputPump(bool useButtonHook, bool useKeyHook = false)
    {
        useHook = useButtonHook;
        this.useKeyHook = useKeyHook;
    }

    /// <summary>Presses of the game's fire keys passed on so far (the run's input line tells them).</summary>
    public int FireKeyPresses { get; private set; }

    /// <summary>Alt+Enter or F11 presses so far.</summary>
    public int TotalFullscreenToggles { get; private set; }

    /// <summary>Alt+Enter or F11 presses since the last poll (each one toggles full screen).</summary>
    public int FullscreenToggles { get; private set; }

    /// <summary>Alt+Enter or F11 was pressed since the last poll.</summary>
    public bool ToggleFullscreenRequested => FullscreenToggles > 0;

    /// <summary>Clicks are seen through the X hook (not only as per-frame state).</summary>
    public bool SeesShortClicks => useHook;

    public void Poll(World world, Letterbox box)
    {
        events.Clear();
        FullscreenToggles = 0;
        PollKeys();
        PollMouse(box);
        PollGamepad();
        foreach (var e in events) world.input.Enqueue(e);
    }

    /// <summary>Window focus changed: nothing stays held (the engine releases it on its side too).</summary>
    public void FocusLost()
    {
        held.Clear();
        pointer.FocusLost();
        padHeld.Clear();
        // The releases go to whichever window has the keyboard now.
        enterDown = keypadEnterDown = false;
        buttons.Clear();
        if (useHook) X11ButtonHook.Drain(buttons);
        buttons.Clear();
    }

    private void PollKeys()
    {
        if (useKeyHook) ReadEnterChords();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)code;
            if (k == KeyboardKey.F11)
            {
                FullscreenToggles++;
                continue;
            }
            if (k is KeyboardKey.Enter or KeyboardKey.KpEnter && IsChord(k == KeyboardKey.KpEnter, alt)) continue;
            var game = KeyMap.ToGame(k);
            if (game == Key.None || !held.Add(k)) continue;
            events.Add(InputEvent.KeyPress(game));
            if (IsFireKey(game)) FireKeyPresses++;
        }
        TotalFullscreenToggles += FullscreenToggles;
        if (chordEnters + chordKeypadEnters == 0) chordPolls = 0;
        else if (++chordPolls >= ChordPollsKept) chordEnters = chordKeypadEnters = chordPolls = 0;
        // Releases: anything we hold that is up now (also keys pressed and released inside the frame).
        if (held.Count == 0) return;
        released.Clear();
        foreach (var k in held)
            if (!Raylib.IsKeyDown(k)) released.Add(k);
        foreach (var k in released)
        {
            held.Remove(k);
            events.Add(InputEvent.KeyRelease(KeyMap.ToGame(k)));
        }
    }

    /// <summary>The game's fire keys now: the player's fire key and the gamepad's.</summary>
    private static bool IsFireKey(Key key) =>
        key == Game.ButtonFire.PadFireKey || key == (Game.ButtonFire.Instance is { } fire && fire ? fire.FireKey : Game.GameOptions.DefaultFireKey);

    /// <summary>The hook's Enter events: a press (not a repeat) with Alt held at that moment is a chord.</summary>
    private void ReadEnterChords()
    {
        enters.Clear();
        X11ButtonHook.DrainEnter(enters);
        foreach (var e in enters)
        {
            ref bool down = ref e.Keypad ? ref keypadEnterDown : ref enterDown;
            if (e.Down && !down && e.WithAlt)
            {
                FullscreenToggles++;
                if (e.Keypad) chordKeypadEnters++; else chordEnters++;
            }
            down = e.Down;
        }
    }

    /// <summary>Whether this Enter press from the window library's queue is (part of) Alt+Enter.</summary>
    private bool IsChord(bool keypad, bool altNow)
    {
        if (!useKeyHook)
        {
            if (altNow) FullscreenToggles++;
            return altNow;
        }
        ref int chords = ref keypad ? ref chordKeypadEnters : ref chordEnters;
        if (chords == 0) return false;
        chords--;
        return true;
    }

    private void PollMouse(Letterbox box)
    {
        var position = Raylib.GetMousePosition();
        if (useHook)
        {
            buttons.Clear();
            X11ButtonHook.Drain(buttons);
            foreach (var b in buttons)
                if (b.Button == 1) pointer.Button(b.Down, b.Position, box, events);
            // A hook that missed a release (the button is up, the game thinks it is held) catches up here.
            if (pointer.Held && !Raylib.IsMouseButtonDown(MouseButton.Left)) pointer.Button(false, position, box, events);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointer.Button(true, position, box, events);
            if (pointer.Held && !Raylib.IsMouseButtonDown(MouseButton.Left)) pointer.Button(false, position, box, events);
        }
        pointer.Position(position, box, events);
    }

    private void PollGamepad()
    {
        // No pad (or one gone): every button reads up, so whatever it held is let go.
        bool pad = Raylib.IsGamepadAvailable(0);
        PadEvents(pad ? PadDown : NoPad, pad ? PadPressed : NoPad, padHeld, events);
    }

    // The pad's readers, made once (a reader capturing this frame's state would be garbage every frame).
    private static readonly Func<GamepadButton, bool> PadDown = b => Raylib.IsGamepadButtonDown(0, b);
    private static readonly Func<GamepadButton, bool> PadPressed = b => Raylib.IsGamepadButtonPressed(0, b);
    private static readonly Func<GamepadButton, bool> NoPad = _ => false;

    /// <summary>
    /// The gamepad's buttons as the game's keys: a press when a button goes down (or was pressed
    /// and let go since the last look), a release when it is up again. <paramref name="held"/> is
    /// what the game holds between two looks.
    /// </summary>
    public static void PadEvents(Func<GamepadButton, bool> down, Func<GamepadButton, bool> pressed, HashSet<Key> held, List<InputEvent> events)
    {
        foreach (var (button, key) in PadButtons)
        {
            bool isDown = down(button);
            if ((isDown || pressed(button)) && held.Add(key)) events.Add(InputEvent.KeyPress(key));
            if (!isDown && held.Remove(key)) events.Add(InputEvent.KeyRelease(key));
        }
    }
}
