using System.Globalization;
using System.Text;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The pause and options screen. Escape, a gamepad's Start button or the gear in the top corner
/// opens it; Escape, Start, the gamepad's east button or Resume closes it. While it is open the
/// game is frozen exactly as when the window loses focus (its own freeze reason): game time
/// stops, fire is let go, looping sounds pause.
///
/// It is a column of rows, one of them focused (a neon frame shows which): the arrow keys, Tab
/// (Shift+Tab back) and the D-pad move the focus, Enter, Space and the gamepad's south button
/// press the focused row, left and right change its value; the mouse presses a row directly and
/// sets the volume where the track is clicked. Every change goes to <see cref="GameOptions"/> at
/// once (whoever keeps the settings file saves it there). The fire-key row waits for the next
/// key and makes it the fire key (Escape or the gamepad's east button leaves it as it was).
/// Quit asks for the orderly exit: everything saved.
/// While an ad panel is up, Escape belongs to the panel and does not open this screen.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    /// <summary>The freeze reason of an open options screen.</summary>
    public const string FreezeReason = "options screen";
    public const string QuitReason = "the player chose Quit on the options screen";
    public const string WaitingForKey = "PRESS A KEY";
    /// <summary>The analytics row turned back on: they were stopped for this run and start again with the next.</summary>
    public const string NextStart = "NEXT START";

    /// <summary>The rows, top to bottom, by name.</summary>
    public static readonly string[] RowNames =
        { "Resume", "Volume", "Mute", "Display", "Glow", "FireKey", "ReducedFlashing", "ScreenShake", "HighContrastRings", "Analytics", "Quit" };

    /// <summary>One row as built: its area, its value text (none for the buttons) and the slider's fill.</summary>
    public sealed class Row
    {
        public string name = "";
        public RectTransform rect = null!;
        public Text? value;
        public Image? fill;
        /// <summary>The slider's track: a click on it sets the volume where it lands.</summary>
        public RectTransform? track;
    }

    /// <summary>The screen (hidden while closed).</summary>
    public GameObject screen = null!;
    public List<Row> rows = new();
    /// <summary>The frame round the focused row.</summary>
    public RectTransform focusFrame = null!;
    /// <summary>The list of controls; it names the current fire key.</summary>
    public Text controls = null!;
    public Color onColour = Color.white, offColour = Color.white;

    private GameOptions options = null!;
    private World? inputWorld;
    private int focus;

    public override bool runsWhileFrozen => true;

    /// <summary>The screen is up (and the game frozen for it).</summary>
    public bool IsOpen => screen && screen.activeSelf;

    /// <summary>The fire-key row waits for a key.</summary>
    public bool WaitingForFireKey { get; private set; }

    /// <summary>The name of the focused row.</summary>
    public string Focused => rows.Count > 0 ? rows[focus].name : "";

    protected override void Awake()
    {
        inputWorld = gameObject.World;
        inputWorld.SetService(this);
        options = GameOptions.Of(inputWorld);
        inputWorld.inputHandlers.Add(OnInput);
        options.Changed += OnChanged;
        screen.SetActive(false);
    }

    protected override void OnDestroy()
    {
        inputWorld?.inputHandlers.Remove(OnInput);
        options.Changed -= OnChanged;
        if (IsOpen) inputWorld?.Thaw(FreezeReason);
        inputWorld = null;
    }

    public void Open()
    {
        if (IsOpen || inputWorld is null) return;
        focus = 0;
        WaitingForFireKey = false;
        screen.SetActive(true);
        inputWorld.Freeze(FreezeReason);
        inputWorld.log.Info($"options screen: open at frame {inputWorld.time.frameCount.ToString(CultureInfo.InvariantCulture)}, the game frozen");
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen || inputWorld is null) return;
        WaitingForFireKey = false;
        screen.SetActive(false);
        inputWorld.Thaw(FreezeReason);
        inputWorld.log.Info($"options screen: closed at frame {inputWorld.time.frameCount.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Presses the named row (what a click on it does).</summary>
    public void Press(string name)
    {
        int i = rows.FindIndex(r => r.name == name);
        if (i < 0 || !IsOpen) return;
        // A click elsewhere gives up waiting for a fire key.
        WaitingForFireKey = false;
        focus = i;
        Activate();
    }

    /// <summary>A click on the volume track at <paramref name="fraction"/> of its length.</summary>
    public void SetVolumeAt(float fraction)
    {
        if (!IsOpen) return;
        focus = Math.Max(0, rows.FindIndex(r => r.name == "Volume"));
        options.MasterVolume = Math.Clamp(fraction, 0f, 1f);
        Refresh();
    }

    private void OnInput(World world, InputEvent e)
    {
        if (IsDestroyed || e.Kind != InputEventKind.KeyDown) return;
        if (!IsOpen)
        {
            bool adUp = world.GetService<AdPanels>() is { IsShowing: true };
            if ((e.Key == Key.Escape && !adUp) || e.Key == Key.GamepadStart) Open();
            return;
        }
        if (WaitingForFireKey)
        {
            TakeFireKey(e.Key);
            return;
        }
        bool back = world.input.GetKey(Key.LeftShift) || world.input.GetKey(Key.RightShift);
        switch (e.Key)
        {
            case Key.Escape or Key.GamepadEast or Key.GamepadStart: Close(); break;
            case Key.Up or Key.GamepadUp: Move(-1); break;
            case Key.Down or Key.GamepadDown: Move(1); break;
            case Key.Tab: Move(back ? -1 : 1); break;
            case Key.Left or Key.GamepadLeft: Adjust(-1); break;
            case Key.Right or Key.GamepadRight: Adjust(1); break;
            case Key.Enter or Key.KeypadEnter or Key.Space or Key.GamepadSouth: Activate(); break;
        }
    }

    private void Move(int by)
    {
        if (rows.Count == 0) return;
        focus = (focus + by + rows.Count) % rows.Count;
        Refresh();
    }

    /// <summary>Left or right on the focused row: the volume by a step, a switch flipped.</summary>
    private void Adjust(int by)
    {
        switch (Focused)
        {
            case "Volume": options.MasterVolume += by * GameOptions.VolumeStep; break;
            case "Resume" or "Quit" or "FireKey": return;
            default: Activate(); return;
        }
        Refresh();
    }

    private void Activate()
    {
        switch (Focused)
        {
            case "Resume": Close(); return;
            case "Quit":
                Close();
                gameObject.World.app.RequestQuit(QuitReason);
                return;
            case "Volume": return;
            case "Mute": options.Mute = !options.Mute; break;
            case "Display": options.Fullscreen = !options.Fullscreen; break;
            case "Glow": options.Glow = !options.Glow; break;
            case "FireKey": WaitingForFireKey = true; break;
            case "ReducedFlashing": options.ReducedFlashing = !options.ReducedFlashing; break;
            case "ScreenShake": options.ScreenShake = !options.ScreenShake; break;
            case "HighContrastRings": options.HighContrastRings = !options.HighContrastRings; break;
            case "Analytics": options.Analytics = !options.Analytics; break;
        }
        Refresh();
    }

    private void TakeFireKey(Key key)
    {
        // Modifier-free keys only: Escape (and the gamepad's east button) leave the key as it was.
        if (key is Key.Escape or Key.GamepadEast) WaitingForFireKey = false;
        else if (GameOptions.CanFire(key))
        {
            WaitingForFireKey = false;
            options.FireKey = key;
        }
        Refresh();
    }

    private void OnChanged(string what) => Refresh();

    /// <summary>Every row's value and the focus frame as they stand.</summary>
    public void Refresh()
    {
        foreach (var row in rows)
        {
            switch (row.name)
            {
                case "Volume":
                    if (row.value) row.value!.text = options.Mute ? "MUTED" : Percent(options.MasterVolume);
                    if (row.fill) row.fill!.fillAmount = options.MasterVolume;
                    break;
                case "Mute": Switch(row, options.Mute); break;
                case "Display":
                    if (row.value)
                    {
                        row.value!.text = options.Fullscreen ? "FULL SCREEN" : "WINDOW";
                        row.value.color = onColour;
                    }
                    break;
                case "Glow": Switch(row, options.Glow); break;
                case "FireKey":
                    if (row.value)
                    {
                        row.value!.text = WaitingForFireKey ? WaitingForKey : KeyLabel(options.FireKey);
                        row.value.color = WaitingForFireKey ? offColour : onColour;
                    }
                    break;
                case "ReducedFlashing": Switch(row, options.ReducedFlashing); break;
                case "ScreenShake": Switch(row, options.ScreenShake); break;
                case "HighContrastRings": Switch(row, options.HighContrastRings); break;
                case "Analytics":
                    Switch(row, options.Analytics);
                    if (row.value && options.AnalyticsWaitForNextStart) row.value!.text = NextStart;
                    break;
            }
        }
        if (controls) controls.text = ControlList(options.FireKey);
        if (rows.Count > 0 && focusFrame)
        {
            var at = rows[focus].rect;
            focusFrame.anchoredPosition = at.anchoredPosition;
            focusFrame.sizeDelta = at.sizeDelta + new System.Numerics.Vector2(12f, 8f);
        }
    }

    private void Switch(Row row, bool on)
    {
        if (!row.value) return;
        row.value!.text = on ? "ON" : "OFF";
        row.value.color = on ? onColour : offColour;
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>A key as the screen shows it: "SPACE", "F", "7", "LEFT SHIFT".</summary>
    public static string KeyLabel(Key key)
    {
        var name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return name[5..];
        var label = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) label.Append(' ');
            label.Append(char.ToUpperInvariant(name[i]));
        }
        return label.ToString();
    }

    /// <summary>The controls, in three short lines.</summary>
    public static string ControlList(Key fireKey) =>
        $"FIRE: HOLD {KeyLabel(fireKey)}, THE LEFT MOUSE BUTTON OR A\n"
        + "OPTIONS: ESC, START    FULL SCREEN: F11, ALT+ENTER\n"
        + "MENU: ARROWS, TAB, ENTER, ESC  /  D-PAD, A, B";
}
