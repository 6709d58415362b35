/*
 * Builds the ad side of a scene entirely in code: a bridge object, a separate canvas of ad panels,
 * and a test screen with buttons for trying the ads. Build serves the game scene and needs the
 * camera already set in the context, while BuildTestScreen makes its own camera; both then go
 * through BuildAdsBridge and BuildAdPanels. Every visible piece comes from Element, with Label,
 * Panel, Banner and TestButton layered on top of it or set up alike. The cards, blocker and
 * banners are created hidden and handed to an AdPanels component, and nothing here shows them.
 * Creation order matters, because later siblings draw over earlier ones.
 */
using System.Numerics;
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game.Scene;

/// <summary>
/// The SDK's share of the scene: the ad bridge's object (the ad plug-in addresses its reports to
/// it by name) and the ad panels on their own canvas above the game's. Also builds the SDK's test
/// screen, a scene of its own.
/// </summary>
public static class SdkBuilder
{
    /// <summary>The ad panels' canvas draws above every other canvas.</summary>
    public const int AdsCanvasOrder = 100;

    public static readonly Color PanelColor = Color.FromHex("#160c34");
    public static readonly Color AccentColor = new(0.25f, 0.85f, 1f, 1f);
    public static readonly Color ChargeColor = new(1f, 0.85f, 0.35f, 1f);
    public static readonly Color TextColor = new(0.92f, 0.96f, 1f, 1f);

    /// <summary>
    /// SceneContext.camera starts out null, so whichever step fills it must run before this one, as
    /// the panels' canvas is fitted to that camera.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        BuildAdsBridge();
        BuildAdPanels(ctx.camera);
    }

    /// <summary>The ad bridge on the object the plug-in sends its reports to.</summary>
    public static AdsManager BuildAdsBridge()
    {
        // The name comes from the AdsManager constant rather than a literal, so the object and the
        // name the reports are addressed to cannot drift apart. Each call makes another object
        // with that same name, so call it once per scene.
        var bridge = new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
        bridge.debug = false;
        return bridge;
    }

    // ---- ad panels ----
    public static AdPanels BuildAdPanels(Camera camera)
    {
        var go = new GameObject("AdsCanvas") { layer = LayerMask.NameToLayer("UI") };
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = AdsCanvasOrder;
        canvas.FitTo(camera);
        var root = go.transform;

        // The blocker is made before the cards and banners, so it lies beneath them: it dims the
        // game and catches presses meant for it, while the card on top can still be clicked. Made
        // later, it would cover the card and take its clicks.
        var blocker = Element(root, "Blocker", Vector2.Zero, Vector2.Zero, stretch: true);
        var dim = blocker.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0.02f, 0.86f);
        dim.raycastTarget = true;
        blocker.gameObject.SetActive(false);

        // The interstitial card: one click anywhere on it, or a key, closes it.
        var card = Element(root, "Interstitial", CardPosition, CardSize + CardFrame);
        // Panel must come before the card's other children. The face it adds covers the card's
        // whole middle, so a title or icon created earlier would end up hidden behind it.
        Panel(card.gameObject, AccentColor);
        // The button sits on the card object itself, beside the glow image that Panel has made a
        // raycast target, so the clickable area is the full 628 × 908. No handler is added here;
        // AdPanels receives the button below.
        var cardButton = card.gameObject.AddComponent<Button>();
        Label(card, "Title", "INTERMISSION", new Vector2(0f, 300f), 56f, AccentColor);
        var bolt = Element(card, "Icon", new Vector2(0f, 80f), new Vector2(180f, 180f)).gameObject.AddComponent<Image>();
        bolt.sprite = new Sprite(SpriteKinds.Lightning);
        bolt.color = AccentColor;
        Label(card, "Body", "Take a breath.\nThe wire is waiting.", new Vector2(0f, -120f), 34f, TextColor);
        Label(card, "Hint", "click or press Enter", new Vector2(0f, -340f), 26f, new Color(TextColor.r, TextColor.g, TextColor.b, 0.6f));
        // Only a drawing: it has no Button of its own, since the card around it is already one.
        var closeMark = Element(card, "Close", new Vector2(240f, 380f), new Vector2(64f, 64f));
        var closeRing = closeMark.gameObject.AddComponent<Image>();
        closeRing.sprite = new Sprite(SpriteKinds.Ring, null, 4f);
        closeRing.color = AccentColor;
        Label(closeMark, "X", "X", Vector2.Zero, 30f, AccentColor);
        card.gameObject.SetActive(false);

        // The rewarded "recharge": counts down, can be skipped.
        var reward = Element(root, "Recharge", CardPosition, CardSize + CardFrame);
        Panel(reward.gameObject, ChargeColor);
        Label(reward, "Title", "RECHARGING", new Vector2(0f, 320f), 56f, ChargeColor);
        var track = Element(reward, "Track", new Vector2(0f, 60f), new Vector2(280f, 280f)).gameObject.AddComponent<Image>();
        track.sprite = new Sprite(SpriteKinds.Ring, null, 14f);
        track.color = new Color(ChargeColor.r, ChargeColor.g, ChargeColor.b, 0.18f);
        // Same place and size as the faint track, and created after it, so the bright arc grows
        // over the dim ring. A fill of 0 means only the track shows at the start.
        var charge = Element(reward, "Charge", new Vector2(0f, 60f), new Vector2(280f, 280f)).gameObject.AddComponent<Image>();
        charge.sprite = new Sprite(SpriteKinds.Ring, null, 14f);
        charge.color = ChargeColor;
        charge.type = ImageType.Filled;
        charge.fillMethod = FillMethod.Radial360;
        charge.fillAmount = 0f;
        var count = Label(reward, "Count", "5", new Vector2(0f, 60f), 120f, ChargeColor);
        Label(reward, "Body", "Watch the wire charge up\nto get back in the game.", new Vector2(0f, -170f), 30f, TextColor);
        var skip = Element(reward, "Skip", new Vector2(0f, -330f), new Vector2(220f, 72f));
        var skipFace = skip.gameObject.AddComponent<Image>();
        // The corner radius is half the 72 height, which gives the button fully round ends.
        skipFace.sprite = new Sprite(SpriteKinds.Round, null, 36f);
        skipFace.color = new Color(AccentColor.r, AccentColor.g, AccentColor.b, 0.25f);
        var skipButton = skip.gameObject.AddComponent<Button>();
        Label(skip, "Label", "SKIP", Vector2.Zero, 32f, AccentColor);
        reward.gameObject.SetActive(false);

        var top = Banner(root, "TopBanner", top: true);
        var bottom = Banner(root, "BottomBanner", top: false);

        // The component goes on the canvas object, which stays active while the panels under it
        // are hidden. Its references are assigned only after AddComponent returns, so code that
        // runs during the add cannot count on them.
        var panels = go.AddComponent<AdPanels>();
        panels.blocker = blocker.gameObject;
        panels.interstitial = card.gameObject;
        panels.interstitialButton = cardButton;
        panels.reward = reward.gameObject;
        panels.rewardSkipButton = skipButton;
        panels.rewardCountText = count;
        panels.rewardCharge = charge;
        panels.topBanner = top;
        panels.bottomBanner = bottom;
        return panels;
    }

    /// <summary>
    /// Makes a strip along one edge of the canvas; the top flag picks the edge through a single
    /// anchor value used for both the anchors and the pivot.
    /// </summary>
    private static GameObject Banner(Transform root, string name, bool top)
    {
        var anchor = new Vector2(0.5f, top ? 1f : 0f);
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(root, false);
        var rt = go.AddComponent<RectTransform>();
        // The anchors span the parent's width, so a width of 0 means no change from full width,
        // and only the height of 96 is absolute. With the pivot on the same edge (Y = 1 for the
        // top, 0 for the bottom) the strip grows inward and stays on screen.
        rt.Set(new Vector2(0f, anchor.Y), new Vector2(1f, anchor.Y), Vector2.Zero, new Vector2(0f, 96f), anchor);
        var face = go.AddComponent<Image>();
        face.color = PanelColor;
        face.raycastTarget = true;
        Label(rt, "Label", "ARCWIRE  -  light them all", Vector2.Zero, 30f, AccentColor);
        go.SetActive(false);
        return go;
    }

    // ---- the SDK test screen ----
    /// <summary>
    /// The SDK's test screen as a scene of its own: buttons that call the ad bridge directly (banners,
    /// interstitials, rewarded videos, the auto-play switch) and the soft keyboard, with the ad
    /// bridge and the ad panels.
    /// </summary>
    public static void BuildTestScreen(World world)
    {
        // The whole scene is built inside the callback given to LoadScene, so its objects belong
        // in there; anything created outside it would not be part of this build step.
        world.LoadScene(() =>
        {
            UIInput.Install(world);
            var camGo = new GameObject("Main Camera");
            camGo.transform.position = new Vector3(0, 0, -10);
            var camera = camGo.AddComponent<Camera>();
            camera.orthographicSize = 3f;
            camera.backgroundColor = Color.FromHex("#0b0620");

            // The canvas object carries both the name NubecaTestDemo defines for the keyboard and
            // the NubecaTestDemo component, so looking the object up by that name finds the
            // component too.
            var canvasGo = new GameObject(NubecaTestDemo.KeyboardObject) { layer = LayerMask.NameToLayer("UI") };
            canvasGo.AddComponent<Canvas>().FitTo(camera);
            var root = canvasGo.transform;
            var demo = canvasGo.AddComponent<NubecaTestDemo>();

            Label(root, "Title", "SDK TEST", new Vector2(0f, 470f), 60f, AccentColor);
            // The order here is the order on screen from top to bottom. The auto-play entry has an
            // empty label because its text is handed to the demo through autoPlay_Text.
            var entries = new (string label, Action action)[]
            {
                ("Show top banner", demo.ShowTopBanner),
                ("Hide banner", demo.HideBanner),
                ("Show interstitial", demo.ShowInterstitial),
                ("Show rewarded video", demo.ShowRewardVideo),
                ("Request + show interstitial 1", demo.RequestAndShowInterstitial),
                ("", demo.SwitchAutoPlay),
                ("Show keyboard", demo.ShowKeyboard),
                ("Hide keyboard", demo.HideKeyboard),
            };
            for (int i = 0; i < entries.Length; i++)
            {
                var (label, action) = entries[i];
                // Rows are 112 apart and buttons 88 high, leaving gaps of 24. Entry 0 sits at 360,
                // the auto-play switch (entry 5) at -200, and entry 7 at -424 with its lower edge
                // at -468, so a longer list soon nears the canvas bottom at -640.
                var y = 360f - i * 112f;
                var text = TestButton(root, $"Button{i}", label, new Vector2(0f, y), action);
                // Delegates are equal when target and method match, so this finds the switch
                // wherever it stands in the list, without relying on its index or its empty label.
                if (action == demo.SwitchAutoPlay)
                {
                    demo.autoPlay_Text = text;
                    // The switch's own label is in the SDK's words; this says what it is.
                    var caption = Element(root, "AutoPlayCaption", new Vector2(-170f, y), new Vector2(170f, 60f)).gameObject.AddComponent<Text>();
                    caption.text = "auto-play";
                    caption.fontSize = 20f;
                    caption.color = new Color(TextColor.r, TextColor.g, TextColor.b, 0.6f);
                    caption.alignment = TextAnchor.MiddleLeft;
                }
            }

            BuildAdsBridge();
            BuildAdPanels(camera);
        });
    }

    /// <summary>
    /// Returns the label rather than the button, because the caller may need to keep the text for
    /// later changes; the click handler is already attached.
    /// </summary>
    private static Text TestButton(Transform root, string name, string label, Vector2 position, Action onClick)
    {
        var rt = Element(root, name, position, new Vector2(520f, 88f));
        var face = rt.gameObject.AddComponent<Image>();
        face.sprite = new Sprite(SpriteKinds.Round, null, 24f);
        face.color = new Color(AccentColor.r, AccentColor.g, AccentColor.b, 0.22f);
        rt.gameObject.AddComponent<Button>().onClick.Add(onClick);
        return Label(rt, "Label", label, Vector2.Zero, 32f, TextColor);
    }

    // ---- helpers ----

    /// <summary>
    /// The ad cards have the result cards' place and size (and the same dark face inside a thin
    /// neon rim), so a card shown over the game-over or win screen covers all of it.
    /// </summary>
    public static readonly Vector2 CardPosition = new(0f, 40f), CardSize = new(600f, 880f);
    /// <summary>
    /// What the glow adds to the card, 14 on each side. It matches the 14 added to the glow's
    /// corner radius in Panel, so change both together.
    /// </summary>
    private static readonly Vector2 CardFrame = new(28f, 28f);

    /// <summary>A card: its object draws the soft outer glow, then come the rim and the face, then whatever is added later.</summary>
    private static void Panel(GameObject go, Color rim)
    {
        // The three layers share one centre, and each radius grows by as much as its side: face
        // 600 × 880 with radius 36, rim 606 × 886 with 39, glow 628 × 908 with 50. That keeps the
        // border even round the corners. Rim and face are sized from CardSize, not from the object
        // passed in, so that object must measure CardSize + CardFrame.
        const float radius = 36f, rimWidth = 3f;
        var glow = go.AddComponent<Image>();
        glow.sprite = new Sprite(SpriteKinds.Round, null, radius + 14f);
        glow.color = new Color(rim.r, rim.g, rim.b, 0.10f);
        glow.raycastTarget = true;
        var edge = Element(go.transform, "Rim", Vector2.Zero, CardSize + new Vector2(2 * rimWidth, 2 * rimWidth)).gameObject.AddComponent<Image>();
        edge.sprite = new Sprite(SpriteKinds.Round, null, radius + rimWidth);
        edge.color = new Color(rim.r, rim.g, rim.b, 0.65f);
        var face = Element(go.transform, "Face", Vector2.Zero, CardSize).gameObject.AddComponent<Image>();
        face.sprite = new Sprite(SpriteKinds.Round, null, radius);
        face.color = PanelColor;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 position, float size, Color color)
    {
        // The box is 2.6 times the font size high, which leaves room for the two-line bodies: at
        // size 34 it is about 88. The width is 520 whatever the parent's size, so a long text in a
        // narrow parent can run past its edges.
        var rt = Element(parent, name, position, new Vector2(520f, size * 2.6f));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    private static Text Label(RectTransform parent, string name, string text, Vector2 position, float size, Color color) =>
        Label(parent.transform, name, text, position, size, color);

    /// <summary>
    /// Lets the result of one Element call be the parent of the next; stretching is offered only by
    /// the overload below.
    /// </summary>
    private static RectTransform Element(RectTransform parent, string name, Vector2 position, Vector2 size) =>
        Element(parent.transform, name, position, size);

    private static RectTransform Element(Transform parent, string name, Vector2 position, Vector2 size, bool stretch = false)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // When stretching, the anchors are the parent's corners and the size is added to the
        // parent's own, so zero fills it exactly; the position argument is ignored. Otherwise the
        // position is an offset from the parent's centre.
        if (stretch) rt.Set(Vector2.Zero, Vector2.One, Vector2.Zero, size);
        else rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }
}
