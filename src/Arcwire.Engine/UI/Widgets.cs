using System.Numerics;

namespace Arcwire.Engine;

/// <summary>
/// A sprite: a named picture the backend draws procedurally (no image files ship with the game).
/// The kinds the backend knows are <see cref="SpriteKinds"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string kind, Color? tint = null, float param = 0f) { this.kind = kind; this.tint = tint ?? Color.white; this.param = param; }
    public readonly string kind;
    public readonly Color tint;
    /// <summary>A kind-specific number (ring thickness, corner radius, grid spacing...).</summary>
    public readonly float param;
    public override string ToString() => $"Sprite({kind})";
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether pointer presses stop at this element (buttons always do).</summary>
    public bool raycastTarget;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The opacity of the enclosing groups multiplied together.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled) a *= g.alpha;
        }
        return a;
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or sprite, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Radial: 0 starts at the top and fills clockwise; horizontal: 0 fills from the left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float fill = 1f;
    public float fillAmount { get => fill; set => fill = MathG.Clamp01(value); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line (or lines) of text in the game's neon typeface.</summary>
public sealed class Text : Graphic
{
    private string? shown = "";
    private string numberPrefix = "";
    private int number;
    private bool isNumber;

    /// <summary>
    /// What the text shows. After <see cref="SetNumber"/> the number is formatted when this is
    /// first read (and kept until the number changes); setting it replaces the number.
    /// </summary>
    public string text
    {
        get
        {
            if (isNumber && shown is null) shown = numberPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return shown!;
        }
        set
        {
            shown = value;
            isNumber = false;
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> followed by <paramref name="value"/> in plain digits (as
    /// <see cref="int.ToString()"/> writes it). A number that changes every frame (a score) makes
    /// no string: the renderer draws its digits, and <see cref="text"/> formats it only if read.
    /// </summary>
    public void SetNumber(int value, string prefix = "")
    {
        ArgumentNullException.ThrowIfNull(prefix);
        if (isNumber && value == number && prefix == numberPrefix) return;
        isNumber = true;
        number = value;
        numberPrefix = prefix;
        shown = null;
    }

    /// <summary>Nothing to show (no number and no letters), told without formatting a number.</summary>
    public bool IsEmpty => !isNumber && string.IsNullOrEmpty(shown);

    /// <summary>The number shown, when the text was last set by <see cref="SetNumber"/>.</summary>
    public bool TryGetNumber(out string prefix, out int value)
    {
        prefix = numberPrefix;
        value = number;
        return isNumber;
    }
    /// <summary>Letter height in reference pixels.</summary>
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Glow strength of the neon strokes, 0 for none.</summary>
    public float glow = 1f;

}

/// <summary>Multiplies the opacity of everything below it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>When false, buttons below it ignore the pointer.</summary>
    public bool interactable = true;
}

/// <summary>
/// A pressable element. Press and release come from the pointer going down and up on it; a click is
/// a release over the element that was pressed. Listeners run on the main loop.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public readonly List<Action> onClick = new();
    public readonly List<Action> onPress = new();
    public readonly List<Action> onRelease = new();
    public bool isPressed { get; internal set; }

    /// <summary>Whether the pointer may act on it now: active, enabled, interactable, groups interactable.</summary>
    public bool IsAvailable()
    {
        if (!isActiveAndEnabled || !interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    internal void FirePress() { isPressed = true; foreach (var a in onPress.ToArray()) a(); }
    internal void FireRelease(bool over)
    {
        isPressed = false;
        foreach (var a in onRelease.ToArray()) a();
        if (over) foreach (var a in onClick.ToArray()) a();
    }

    protected internal override void OnDisable()
    {
        // A button that goes away mid-press is released (without a click).
        if (isPressed) FireRelease(false);
    }
}

/// <summary>
/// A tiny named-animation player: clips are functions of time applied to the object; a trigger
/// starts the clip of its name.
/// </summary>
public sealed class Animator : Component
{
    public sealed class Clip
    {
        public Clip(string name, float length, bool loop, Action<GameObject, float> apply)
        { this.name = name; this.length = length; this.loop = loop; this.apply = apply; }
        public readonly string name;
        public readonly float length;
        public readonly bool loop;
        public readonly Action<GameObject, float> apply;
    }

    private readonly Dictionary<string, Clip> clips = new();
    private Clip? playing;
    private float t;
    /// <summary>The clip played when nothing else is (a looping idle, say).</summary>
    public string? defaultClip;
    public readonly List<string> firedTriggers = new();

    public Animator AddClip(Clip clip) { clips[clip.name] = clip; return this; }

    public string? currentClip => playing?.name;

    public void SetTrigger(string name)
    {
        firedTriggers.Add(name);
        if (clips.TryGetValue(name, out var c)) { playing = c; t = 0; }
    }

    public void Play(string name) => SetTrigger(name);

    protected internal override void OnEnable()
    {
        if (playing is null && defaultClip is not null && clips.TryGetValue(defaultClip, out var c)) { playing = c; t = 0; }
    }

    protected internal override void Update()
    {
        if (playing is null) return;
        t += gameObject.world.time.deltaTime;
        float k = playing.length <= 0 ? 1 : t / playing.length;
        if (playing.loop) k -= MathF.Floor(k);
        else if (k >= 1) k = 1;
        playing.apply(gameObject, k);
        if (!playing.loop && k >= 1)
        {
            playing = defaultClip is not null && clips.TryGetValue(defaultClip, out var d) && d != playing ? d : null;
            t = 0;
        }
    }
}
