using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>
/// The pause and options screen, on a canvas of its own above every other (the ad panels too),
/// and the gear in the top-left corner of the home and in-play screens that opens it. Laid out on
/// the 720 × 1280 canvas: one dark card with a cyan rim, the title, then Resume, the Sound,
/// Display, Controls, Accessibility and Privacy groups, and Quit at the bottom. Positions are reference
/// pixels from the card's centre.
/// </summary>
public static class OptionsBuilder
{
    /// <summary>Above the game's canvas and the ad panels.</summary>
    public const int CanvasOrder = 200;

    private static readonly Color Cyan = Color.FromHex("#39f3ff");
    private static readonly Color Magenta = Color.FromHex("#ff3fb4");
    private static readonly Color Ice = Color.FromHex("#e6f7ff");
    private static readonly Color Dim = Color.FromHex("#8aa6c8");
    private static readonly Color Veil = new(0.02f, 0.01f, 0.07f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 CardSize = new(640f, 1220f), CardCentre = new(0f, 0f);
    private const float RowWidth = 580f, RowHeight = 58f, LabelX = -270f, ValueX = 270f;

    public static OptionsScreen Build(SceneContext ctx)
    {
        var go = new GameObject("OptionsCanvas") { layer = LayerMask.NameToLayer("UI") };
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        canvas.FitTo(ctx.camera);

        var screen = Rect(go.transform, "Options", Vector2.Zero, new Vector2(Engine.Screen.width, Engine.Screen.height));
        var veil = screen.gameObject.AddComponent<Image>();
        veil.sprite = new Sprite("rect");
        veil.color = Veil.WithAlpha(0.82f);
        veil.raycastTarget = true;   // nothing below can be pressed while it is up
        Card(screen.transform, CardCentre, CardSize);
        var title = Label(screen.transform, "Title", "OPTIONS", new Vector2(0f, 538f), 64f, Cyan, 560f);
        title.glow = 1.5f;

        var options = go.AddComponent<OptionsScreen>();
        options.screen = screen.gameObject;
        options.onColour = Cyan;
        options.offColour = Dim;
        // Under every row, so the row's texts sit on it.
        options.focusFrame = FocusFrame(screen.transform);

        float y = 450f;
        options.rows.Add(ButtonRow(screen.transform, options, "Resume", "RESUME", y, Cyan));
        y -= 74f;
        Header(screen.transform, "SOUND", y); y -= 46f;
        options.rows.Add(SliderRow(screen.transform, options, "Volume", "VOLUME", y)); y -= 62f;
        options.rows.Add(ValueRow(screen.transform, options, "Mute", "MUTE", y)); y -= 62f;
        Header(screen.transform, "DISPLAY", y); y -= 46f;
        options.rows.Add(ValueRow(screen.transform, options, "Display", "MODE", y)); y -= 62f;
        options.rows.Add(ValueRow(screen.transform, options, "Glow", "GLOW", y)); y -= 62f;
        Header(screen.transform, "CONTROLS", y); y -= 46f;
        options.rows.Add(ValueRow(screen.transform, options, "FireKey", "FIRE KEY", y)); y -= 66f;
        options.controls = Label(screen.transform, "ControlList", "", new Vector2(0f, y), 20f, Dim, RowWidth, height: 84f);
        y -= 78f;
        Header(screen.transform, "ACCESSIBILITY", y); y -= 46f;
        options.rows.Add(ValueRow(screen.transform, options, "ReducedFlashing", "REDUCED FLASHING", y)); y -= 62f;
        options.rows.Add(ValueRow(screen.transform, options, "ScreenShake", "SCREEN SHAKE", y)); y -= 62f;
        options.rows.Add(ValueRow(screen.transform, options, "HighContrastRings", "HIGH-CONTRAST RINGS", y)); y -= 62f;
        Header(screen.transform, "PRIVACY", y); y -= 46f;
        options.rows.Add(ValueRow(screen.transform, options, "Analytics", "ANALYTICS", y)); y -= 84f;
        options.rows.Add(ButtonRow(screen.transform, options, "Quit", "QUIT", y, Magenta));

        Gear(ctx, options);
        return options;
    }

    // ---- rows ----

    /// <summary>A wide neon button: Resume and Quit.</summary>
    private static OptionsScreen.Row ButtonRow(Transform parent, OptionsScreen screen, string name, string caption, float y, Color colour)
    {
        var rt = Rect(parent, name, new Vector2(0f, y), new Vector2(RowWidth, 70f));
        var face = rt.gameObject.AddComponent<Image>();
        face.sprite = new Sprite("round", null, 35f);
        face.color = colour.WithAlpha(0.28f);
        Label(rt.transform, "Caption", caption, Vector2.Zero, 32f, Ice, RowWidth - 40f);
        rt.gameObject.AddComponent<Button>().onClick.Add(() => screen.Press(name));
        return new OptionsScreen.Row { name = name, rect = rt };
    }

    /// <summary>A row with its name on the left and its value on the right; a click presses it.</summary>
    private static OptionsScreen.Row ValueRow(Transform parent, OptionsScreen screen, string name, string caption, float y)
    {
        var rt = Rect(parent, name, new Vector2(0f, y), new Vector2(RowWidth, RowHeight));
        rt.gameObject.AddComponent<Button>().onClick.Add(() => screen.Press(name));
        Label(rt.transform, "Label", caption, new Vector2(LabelX + 200f, 0f), 28f, Ice, 400f, TextAnchor.MiddleLeft);
        var value = Label(rt.transform, "Value", "", new Vector2(ValueX - 120f, 0f), 28f, Cyan, 240f, TextAnchor.MiddleRight);
        return new OptionsScreen.Row { name = name, rect = rt, value = value };
    }

    /// <summary>The volume: a track that fills from the left, and the per cent at the right end.</summary>
    private static OptionsScreen.Row SliderRow(Transform parent, OptionsScreen screen, string name, string caption, float y)
    {
        var row = ValueRow(parent, screen, name, caption, y);
        var value = row.value!.rectTransform;
        value.sizeDelta = new Vector2(120f, value.sizeDelta.Y);
        value.anchoredPosition = new Vector2(ValueX - 60f, 0f);
        var track = Rect(row.rect.transform, "Track", new Vector2(40f, 0f), new Vector2(240f, 16f));
        var back = track.gameObject.AddComponent<Image>();
        back.sprite = new Sprite("round", null, 8f);
        back.color = Dim.WithAlpha(0.35f);
        var fill = Rect(track.transform, "Fill", Vector2.Zero, new Vector2(240f, 16f)).gameObject.AddComponent<Image>();
        fill.sprite = new Sprite("round", null, 8f);
        fill.color = Cyan;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // A click on the track (with a little room above and below) sets the volume where it lands.
        var hit = Rect(track.transform, "Hit", Vector2.Zero, new Vector2(260f, RowHeight));
        var button = hit.gameObject.AddComponent<Button>();
        button.onPress.Add(() => screen.SetVolumeAt(Fraction(track, Input.pointerPosition)));
        row.fill = fill;
        row.track = track;
        return row;
    }

    /// <summary>Where along <paramref name="track"/> a pointer at <paramref name="screen"/> (logical pixels) lies, 0 to 1.</summary>
    private static float Fraction(RectTransform track, Vector2 screen)
    {
        var cam = Camera.main;
        if (cam is null) return 0f;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        Span<Vector3> corners = stackalloc Vector3[4];
        track.GetWorldCorners(corners);
        float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
        return right > left ? Math.Clamp((world.X - left) / (right - left), 0f, 1f) : 0f;
    }

    private static void Header(Transform parent, string caption, float y) =>
        Label(parent, caption, caption, new Vector2(LabelX + 200f, y), 22f, Magenta, 400f, TextAnchor.MiddleLeft);

    /// <summary>The focus: a cyan rim round the focused row.</summary>
    private static RectTransform FocusFrame(Transform parent)
    {
        var rim = Rect(parent, "Focus", Vector2.Zero, new Vector2(RowWidth + 12f, RowHeight + 8f));
        var edge = rim.gameObject.AddComponent<Image>();
        edge.sprite = new Sprite("round", null, 22f);
        edge.color = Cyan.WithAlpha(0.9f);
        var inner = Rect(rim.transform, "Inner", Vector2.Zero, Vector2.Zero);
        inner.Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6f, -6f));
        var face = inner.gameObject.AddComponent<Image>();
        face.sprite = new Sprite("round", null, 19f);
        face.color = new Color(0.05f, 0.12f, 0.2f, 1f);
        return rim;
    }

    /// <summary>The gear in the top-left corner of the top bar (home and play), which opens the screen.</summary>
    private static void Gear(SceneContext ctx, OptionsScreen options)
    {
        var bar = ctx.ui.inGameUI.transform.GetChild(0);
        var gear = new GameObject("Gear") { layer = LayerMask.NameToLayer("UI") };
        gear.transform.SetParent(bar, false);
        var rt = gear.AddComponent<RectTransform>();
        rt.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(62f, -62f), new Vector2(76f, 76f));
        gear.AddComponent<Button>().onClick.Add(options.Open);
        // Eight teeth round a ring (four bars through the centre), a dark hub: drawn from the painter's plain shapes.
        for (int i = 0; i < 4; i++)
        {
            var tooth = Rect(gear.transform, "Tooth" + i, Vector2.Zero, new Vector2(14f, 62f));
            tooth.transform.localRotation = MathG.Euler(new Vector3(0f, 0f, 45f * i));
            var t = tooth.gameObject.AddComponent<Image>();
            t.sprite = new Sprite("round", null, 3f);
            t.color = Cyan;
        }
        var ring = Rect(gear.transform, "Ring", Vector2.Zero, new Vector2(44f, 44f)).gameObject.AddComponent<Image>();
        ring.sprite = new Sprite("circle");
        ring.color = Cyan;
        var hub = Rect(gear.transform, "Hub", Vector2.Zero, new Vector2(18f, 18f)).gameObject.AddComponent<Image>();
        hub.sprite = new Sprite("circle");
        hub.color = Veil;
    }

    // ---- building blocks ----

    private static void Card(Transform parent, Vector2 at, Vector2 size)
    {
        const float radius = 36f, rimWidth = 3f;
        Picture(parent, "CardGlow", new Sprite("round", null, radius + 14f), at, size + new Vector2(28f, 28f), Cyan.WithAlpha(0.10f));
        Picture(parent, "CardRim", new Sprite("round", null, radius + rimWidth), at, size + new Vector2(2 * rimWidth, 2 * rimWidth), Cyan.WithAlpha(0.65f));
        Picture(parent, "Card", new Sprite("round", null, radius), at, size, Veil.WithAlpha(0.97f));
    }

    private static void Picture(Transform parent, string name, Sprite sprite, Vector2 at, Vector2 size, Color colour)
    {
        var img = Rect(parent, name, at, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = colour;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(Centre, Centre, position, size);
        return rt;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 position, float size, Color colour, float width,
        TextAnchor align = TextAnchor.MiddleCenter, float? height = null)
    {
        var rt = Rect(parent, name, position, new Vector2(width, height ?? size * 1.3f));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = align;
        return t;
    }
}
