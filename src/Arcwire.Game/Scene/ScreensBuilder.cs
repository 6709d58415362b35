using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>
/// The screens and their widgets, laid out on the 720 × 1280 portrait canvas: the background grid,
/// the in-play screen ("GOOD"), the in-game interface (level, light row, score, coins; its second
/// child is the hint strip), the home screen (logo, best score, fire hint), the game-over screen
/// (score, revival offer, restart) and the win screen (totals, continue), plus the effects the flow
/// plays. Positions are in reference pixels from the named anchor of the parent.
/// Runs last: it also puts in place the fire-point visuals and the fire hint where no earlier
/// builder made them, and keeps the game-over and win screens above every other widget.
/// </summary>
public static class ScreensBuilder
{
    // ---- palette ----
    internal static readonly Color Cyan = Color.FromHex("#39f3ff");
    internal static readonly Color Magenta = Color.FromHex("#ff3fb4");
    internal static readonly Color Gold = Color.FromHex("#ffd35a");
    internal static readonly Color Ice = Color.FromHex("#e6f7ff");
    internal static readonly Color Dim = Color.FromHex("#8aa6c8");
    internal static readonly Color Veil = new(0.02f, 0.01f, 0.07f, 1f);

    // ---- anchors ----
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static void Build(SceneContext ctx)
    {
        var ui = ctx.ui;
        BuildGrid(ctx);
        BuildGaming(ctx);
        BuildInGameUI(ui);
        BuildHome(ui);
        BuildGameOver(ui);
        BuildWin(ui);
        ui.lightingPre = LightTemplate();
        BuildEffects(ctx);
        BuildFirePointVisuals(ctx);
        if (ui.tipFire is null) ui.tipFire = TipFire(ctx.canvas.transform);
        BuildAccessibilityLook(ctx);

        // The grid is the backdrop of every widget; the two result screens cover everything else,
        // so nothing below them (the fire button) can be pressed while they show.
        ui.grid_Clone.transform.SetAsFirstSibling();
        ui.grid.transform.SetAsFirstSibling();
        ui.gameOver.transform.SetAsLastSibling();
        ui.win.transform.SetAsLastSibling();
    }

    // ---- screens ----

    private static void BuildGrid(SceneContext ctx)
    {
        var ui = ctx.ui;
        ui.grid = Picture(ctx.canvas.transform, "Grid", new Sprite(SpriteKinds.Grid, null, 48f), Centre, Vector2.Zero,
            new Vector2(Engine.Screen.width, Engine.Screen.height), Cyan.WithAlpha(0.09f));
        ui.grid_Clone = Picture(ctx.canvas.transform, "GridClone", new Sprite(SpriteKinds.Grid, null, 48f), Centre, Vector2.Zero,
            new Vector2(Engine.Screen.width, Engine.Screen.height), Cyan.WithAlpha(0.09f));
        ui.grid_Clone.gameObject.SetActive(false);
    }

    /// <summary>The in-play screen: the fire button and energy bar (from the play builder) and the win word.</summary>
    private static void BuildGaming(SceneContext ctx)
    {
        var gaming = ctx.ui.gaming.transform;
        foreach (var widget in new Component?[] { ctx.fireButton, ctx.energyBar })
        {
            if (widget is null) continue;
            widget.transform.SetParent(gaming, false);
            widget.gameObject.GetComponent<RectTransform>()?.Layout();
        }
        // Over the middle of the drawing, on a dark plate of its own so it reads over any lamps.
        var good = Label(gaming, "Conclusion", "GOOD", Centre, new Vector2(0, 96), 120, Gold, width: 420);
        good.glow = 1.6f;
        var plate = good.gameObject.AddComponent<Image>();
        plate.sprite = new Sprite(SpriteKinds.Round, null, 60f);
        plate.color = Veil.WithAlpha(0.72f);
        good.gameObject.SetActive(false);
        ctx.ui.conclusion_Text = good;

        if (ctx.fireButton is not null) BuildPressAgain(gaming, ctx.fireButton.transform);
    }

    /// <summary>"PRESS AGAIN" over the fire button, on a dark pill, while a stage boundary waits for a new press.</summary>
    private static void BuildPressAgain(Transform gaming, Transform fireButton)
    {
        var label = Label(gaming, "PressAgain", PressAgainHint.Caption, Bottom, new Vector2(0, 318), 34, Ice, width: 330);
        var pill = label.gameObject.AddComponent<Image>();
        pill.sprite = new Sprite(SpriteKinds.Round, null, 26f);
        pill.color = Veil.WithAlpha(0.8f);
        var hint = gaming.gameObject.AddComponent<PressAgainHint>();
        hint.label = label.gameObject;
        hint.pulse = fireButton;
        label.gameObject.SetActive(false);
    }

    /// <summary>The in-game interface: child 0 the top bar, child 1 the hint strip (hidden on the first frame).</summary>
    private static void BuildInGameUI(UI_Manager ui)
    {
        var root = ui.inGameUI.transform;

        var bar = Rect(root, "TopBar", Top, Vector2.Zero, new Vector2(Engine.Screen.width, 360), new Vector2(0.5f, 1f)).transform;
        ui.level_Text = Label(bar, "Level", "LEVEL 1", Top, new Vector2(0, -62), 46, Cyan);

        var lights = Rect(bar, "Lights", Top, new Vector2(0, -118), new Vector2(600, 36));
        lights.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 22;
        ui.lightingParent = lights.transform;

        // Shown by the first press on the fire button, where the logo was.
        ui.game_CurrentScore = Label(bar, "Score", "0", Top, new Vector2(0, -215), 88, Ice);
        ui.game_CurrentScore.gameObject.SetActive(false);
        // It sits where the result cards come up: it gives way to them as they fade in.
        ui.game_CurrentScore.gameObject.AddComponent<CoveredByCards>().cards = new[] { ui.gameOver, ui.win };

        Picture(bar, "CoinIcon", new Sprite(SpriteKinds.Coin), TopRight, new Vector2(-170, -62), new Vector2(40, 40), Gold);
        ui.coinNumber_Text = Label(bar, "Coins", "0", TopRight, new Vector2(-76, -62), 40, Gold, width: 120, align: TextAnchor.MiddleLeft);

        var hint = Rect(root, "HintStrip", Bottom, new Vector2(0, 318), new Vector2(Engine.Screen.width, 52));
        Picture(hint.transform, "Band", new Sprite(SpriteKinds.Rect), Centre, Vector2.Zero, new Vector2(Engine.Screen.width, 52), Veil.WithAlpha(0.55f));
        Label(hint.transform, "Text", "HOLD TO LIGHT THE WIRE", Centre, Vector2.Zero, 30, Dim);
        hint.transform.SetSiblingIndex(1);
    }

    /// <summary>The home screen, over the first little level: the logo and the best score.</summary>
    private static void BuildHome(UI_Manager ui)
    {
        var home = ui.home.transform;
        var logo = Label(home, "Logo", "ARCWIRE", Top, new Vector2(0, -215), 104, Magenta);
        logo.glow = 1.8f;
        ui.home_BestScore = Label(home, "BestScore", "Best  0", Top, new Vector2(0, -300), 34, Dim);
    }

    private static void BuildGameOver(UI_Manager ui)
    {
        var screen = ui.gameOver.transform;
        Backdrop(screen, 0.6f);
        Card(screen, new Vector2(0, 40), new Vector2(600, 880), Magenta);
        Label(screen, "Title", "GAME OVER", Centre, new Vector2(0, 410), 78, Magenta).glow = 1.5f;
        ui.dead_CurrentScore = Label(screen, "Score", "0", Centre, new Vector2(0, 302), 100, Ice);
        ui.dead_BestScore = Label(screen, "BestScore", "Best  0", Centre, new Vector2(0, 225), 36, Cyan);

        // The revival offer: a countdown ring with its digit.
        var offer = Rect(screen, "Offer", Centre, new Vector2(0, 40), new Vector2(240, 240));
        ui.AD_Image = offer.gameObject;
        Picture(offer.transform, "Track", new Sprite(SpriteKinds.Ring, null, 10f), Centre, Vector2.Zero, new Vector2(210, 210), Cyan.WithAlpha(0.18f));
        var ring = Picture(offer.transform, "CountDownRing", new Sprite(SpriteKinds.Ring, null, 10f), Centre, Vector2.Zero, new Vector2(210, 210), Cyan);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 1f;
        ui.countDown_Image = ring;
        ui.countDown_Text = Label(offer.transform, "CountDown", "5", Centre, Vector2.Zero, 96, Ice);

        var revive = ButtonWidget(screen, "Resurrection", "REVIVE", Centre, new Vector2(0, -170), new Vector2(380, 112), Magenta, ui.Resurrection, captionX: 30);
        ui.resurrection_Button = revive;
        var rt = revive.transform;
        ui.rewardIcon = Picture(rt, "VideoIcon", new Sprite(SpriteKinds.Video), Centre, new Vector2(-130, 0), new Vector2(58, 58), Ice).gameObject;
        var waiting = Picture(rt, "Waiting", new Sprite(SpriteKinds.Ring, null, 6f), Centre, new Vector2(-130, 0), new Vector2(62, 62), Ice);
        var spin = waiting.gameObject.AddComponent<Animator>();
        spin.AddClip(new Animator.Clip("Spin", 0.9f, true, (go, k) => go.transform.localRotation = MathG.Euler(new Vector3(0, 0, -360f * k))));
        spin.defaultClip = "Spin";
        waiting.gameObject.SetActive(false);
        ui.waitForReward_Ani = waiting.gameObject;
        ui.waitForRewardCountDown_Text = Label(rt, "WaitCountDown", "5", Centre, new Vector2(-130, 0), 30, Ice, width: 60);
        ui.waitForRewardCountDown_Text.gameObject.SetActive(false);

        var restart = ButtonWidget(screen, "Restart", "RESTART", Centre, new Vector2(0, -330), new Vector2(320, 104), Cyan, ui.Restart, captionX: 30);
        Picture(restart.transform, "Icon", new Sprite(SpriteKinds.Restart), Centre, new Vector2(-110, 0), new Vector2(48, 48), Ice);
        ui.reset_Button = restart.gameObject;
    }

    private static void BuildWin(UI_Manager ui)
    {
        var screen = ui.win.transform;
        // A light veil round a dark card: the celebration sparks show at the edges, the totals
        // read clearly over the drawing behind them.
        Backdrop(screen, 0.45f);
        Card(screen, new Vector2(0, 85), new Vector2(600, 790), Gold);
        ui.passLevel_Text = Label(screen, "Level", "LEVEL 1", Centre, new Vector2(0, 428), 54, Cyan);
        Label(screen, "Title", "COMPLETE", Centre, new Vector2(0, 352), 86, Gold).glow = 1.6f;

        Label(screen, "PassedCaption", "LEVELS PASSED", Centre, new Vector2(0, 250), 30, Dim);
        ui.passLevelNumber_Text = Label(screen, "Passed", "0", Centre, new Vector2(0, 192), 66, Ice);

        Label(screen, "ScoreCaption", "SCORE", Centre, new Vector2(-160, 70), 30, Dim);
        ui.currentSocre_Text = Label(screen, "Score", "0", Centre, new Vector2(-160, 12), 66, Ice, width: 300);
        Label(screen, "BestCaption", "BEST", Centre, new Vector2(160, 70), 30, Dim);
        ui.bestScore_Text = Label(screen, "Best", "0", Centre, new Vector2(160, 12), 66, Magenta, width: 300);

        // Kept current while playing; the win screen shows the totals above, so these stay hidden.
        ui.win_CurrentScore = Label(screen, "LiveScore", "0", Centre, new Vector2(-160, -60), 30, Dim, width: 300);
        ui.win_BestScore = Label(screen, "LiveBest", "0", Centre, new Vector2(160, -60), 30, Dim, width: 300);
        ui.win_CurrentScore.gameObject.SetActive(false);
        ui.win_BestScore.gameObject.SetActive(false);

        ui.normalComplete_Button = ButtonWidget(screen, "Next", "NEXT", Centre, new Vector2(0, -220), new Vector2(360, 112), Cyan, ui.Continue).gameObject;
        var again = ButtonWidget(screen, "CompleteAll", "PLAY AGAIN", Centre, new Vector2(0, -220), new Vector2(400, 112), Magenta, ui.Continue);
        again.gameObject.SetActive(false);
        ui.completeAll_Button = again.gameObject;
    }

    /// <summary>One progress light: a dim dot; child 0 marks the current little level, child 1 a passed one.</summary>
    private static Prefab LightTemplate() => new("Lighting", () =>
    {
        var go = new GameObject("Lighting") { layer = LayerMask.NameToLayer("UI") };
        go.AddComponent<RectTransform>().Set(Centre, Centre, Vector2.Zero, new Vector2(34, 34));
        var dot = go.AddComponent<Image>();
        dot.sprite = new Sprite(SpriteKinds.Circle);
        dot.color = Dim.WithAlpha(0.35f);
        var current = Picture(go.transform, "Current", new Sprite(SpriteKinds.Glow), Centre, Vector2.Zero, new Vector2(58, 58), Cyan);
        current.gameObject.SetActive(false);
        var passed = Picture(go.transform, "Passed", new Sprite(SpriteKinds.Circle), Centre, Vector2.Zero, new Vector2(34, 34), Magenta);
        passed.gameObject.SetActive(false);
        return go;
    });

    // ---- effects and fire-point visuals (scene objects in front of the level) ----

    private static void BuildEffects(SceneContext ctx)
    {
        var ui = ctx.ui;
        // Stage complete: a burst over the drawing.
        ui.complateEffect = Burst("ComplateEffect", new Vector3(0f, 0.45f, -1.5f), 70, Cyan, Ice, speed: new Vector2(0.8f, 2.4f)).gameObject;
        // Big level complete: bursts from both lower corners while "GOOD" shows, then a shower of
        // sparks falling from above the top edge for as long as the win screen waits.
        ui.left = Burst("CelebrateLeft", new Vector3(-1.6f, -1.6f, -1.5f), 110, Gold, Magenta, speed: new Vector2(1.6f, 3.8f), gravity: -2.5f);
        ui.right = Burst("CelebrateRight", new Vector3(1.6f, -1.6f, -1.5f), 110, Gold, Cyan, speed: new Vector2(1.6f, 3.8f), gravity: -2.5f);
        foreach (var ps in new[] { ui.left, ui.right })
        {
            ps.lifetime = new Vector2(0.8f, 1.5f);
            ps.startSize = new Vector2(0.04f, 0.09f);
        }
        var down = Burst("CelebrateDown", new Vector3(0f, 4.2f, -1.5f), 0, Gold, Magenta, speed: new Vector2(0.1f, 0.5f), gravity: -1.1f);
        down.loop = true;
        down.emissionRate = 70f;
        down.shapeRadius = 1.6f;   // born on a wide circle: its lower arc spans the top of the screen
        down.lifetime = new Vector2(2.2f, 3.4f);
        down.startSize = new Vector2(0.04f, 0.08f);
        down.endSizeFactor = 0.5f;
        down.drag = 0.6f;
        down.maxParticles = 260;
        ui.down = down;
        if (ui.deadEffect is null)
            ui.deadEffect = Burst("DeadEffect", ctx.firePos.position + new Vector3(0f, 0f, -1.5f), 50, Magenta, Color.FromHex("#ff5a3c"), speed: new Vector2(0.6f, 2f)).gameObject;
    }

    /// <summary>The player's accessibility options applied to the lamps' flashes, the sparks, the rings and the fire key.</summary>
    private static void BuildAccessibilityLook(SceneContext ctx)
    {
        var ui = ctx.ui;
        var look = ctx.managers.AddComponent<AccessibilityLook>();
        look.materials = ctx.materials;
        // The level template builds its rings with these materials when a level is made.
        look.rings = ctx.ringMaterials ??= new RingMaterials();
        look.effects = new[] { ui.deadEffect, ui.complateEffect, ui.left.gameObject, ui.right.gameObject, ui.down.gameObject }
            .Where(go => go)
            .Select(go => go.GetComponentInChildren<ParticleSystem>(true))
            .OfType<ParticleSystem>()
            .ToArray();
    }

    /// <summary>The marks of the fire point, where no earlier builder made them: a glowing dot, the aim line, the muzzle.</summary>
    private static void BuildFirePointVisuals(SceneContext ctx)
    {
        var ui = ctx.ui;
        var fire = ctx.firePos;
        var unlit = new Material(ShaderNames.Unlit, "firePoint") { blend = BlendMode.Additive };
        if (ui.startFirePoint is null)
        {
            var dot = new GameObject("StartFirePoint");
            dot.transform.SetParent(fire, false);
            dot.transform.localPosition = new Vector3(0f, 0f, -0.5f);
            dot.AddComponent<MeshFilter>().sharedMesh = Disc(0.05f, 0.12f, Cyan);
            var r = dot.AddComponent<MeshRenderer>();
            r.sharedMaterial = unlit;
            r.shadowCastingMode = ShadowCastingMode.Off;
            ui.startFirePoint = dot;
        }
        if (ui.lineOfSight is null)
        {
            var sight = new GameObject("LineOfSight");
            sight.transform.SetParent(fire, false);
            var lr = sight.AddComponent<LineRenderer>();
            lr.sharedMaterial = unlit;
            lr.positionCount = 2;
            var p = fire.position;
            lr.SetPosition(0, new Vector3(p.X, p.Y, -0.4f));
            lr.SetPosition(1, new Vector3(p.X, PlayBuilder.WaypointPosition.Y, -0.4f));
            lr.startWidth = lr.endWidth = 0.012f;
            lr.startColor = Cyan.WithAlpha(0.5f);
            lr.endColor = Cyan.WithAlpha(0f);
            ui.lineOfSight = sight;
        }
        if (ui.fireObj is null)
        {
            var muzzle = new GameObject("FireObj");
            muzzle.transform.SetParent(fire, false);
            muzzle.transform.localPosition = new Vector3(0f, 0f, -0.6f);
            ui.fireObj = muzzle;
        }
    }

    /// <summary>The hint that points at the fire button, bobbing until the first press hides it ("Hide").</summary>
    private static Animator TipFire(Transform canvas)
    {
        var arrow = Picture(canvas, "TipFire", new Sprite(SpriteKinds.Play), Bottom, new Vector2(0, 312), new Vector2(56, 56), Ice);
        var go = arrow.gameObject;
        go.transform.localRotation = MathG.Euler(new Vector3(0, 0, -90));   // pointing down at the button
        var rt = arrow.rectTransform;
        var home = rt.anchoredPosition;
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new Animator.Clip("Idle", 1.1f, true, (g, k) =>
        {
            g.transform.localScale = Vector3.One;
            rt.anchoredPosition = home + new Vector2(0, 10f * MathF.Sin(MathF.Tau * k));
        }));
        anim.AddClip(new Animator.Clip("Hide", 0.25f, false, (g, k) => g.transform.localScale = new Vector3(1 - k, 1 - k, 1)));
        anim.defaultClip = "Idle";
        return anim;
    }

    // ---- building blocks ----

    internal static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, position, size, pivot);
        return rt;
    }

    internal static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, float fontSize, Color color,
        float width = 640, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, anchor, position, new Vector2(width, fontSize * 1.3f));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        return t;
    }

    internal static Image Picture(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>A rounded neon button with a caption; <paramref name="onClick"/> runs on a click.</summary>
    internal static Button ButtonWidget(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, float captionX = 0f)
    {
        var face = Picture(parent, name, new Sprite(SpriteKinds.Round, null, size.Y / 2f), anchor, position, size, color.WithAlpha(0.3f));
        face.raycastTarget = true;
        Label(face.transform, "Caption", caption, Centre, new Vector2(captionX, 0), size.Y * 0.38f, Ice, width: size.X - 40);
        var button = face.gameObject.AddComponent<Button>();
        button.onClick.Add(onClick);
        return button;
    }

    /// <summary>A full-screen veil that also stops presses from reaching what is below.</summary>
    internal static void Backdrop(Transform screen, float opacity)
    {
        var veil = Picture(screen, "Backdrop", new Sprite(SpriteKinds.Rect), Centre, Vector2.Zero, new Vector2(Engine.Screen.width, Engine.Screen.height), Veil.WithAlpha(opacity));
        veil.raycastTarget = true;
    }

    /// <summary>
    /// A dark rounded card with a thin neon rim, behind a result screen's widgets, so the in-play
    /// texts and the drawing below do not show through them.
    /// </summary>
    internal static void Card(Transform screen, Vector2 position, Vector2 size, Color rim)
    {
        const float radius = 36f, rimWidth = 3f;
        Picture(screen, "CardGlow", new Sprite(SpriteKinds.Round, null, radius + 14f), Centre, position, size + new Vector2(28, 28), rim.WithAlpha(0.10f));
        Picture(screen, "CardRim", new Sprite(SpriteKinds.Round, null, radius + rimWidth), Centre, position, size + new Vector2(2 * rimWidth, 2 * rimWidth), rim.WithAlpha(0.65f));
        Picture(screen, "Card", new Sprite(SpriteKinds.Round, null, radius), Centre, position, size, Veil.WithAlpha(0.96f));
    }

    private static ParticleSystem Burst(string name, Vector3 position, int count, Color from, Color to, Vector2 speed, float gravity = -0.6f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.emissionRate = 0f;
        ps.burstCount = count;
        ps.lifetime = new Vector2(0.5f, 1.1f);
        ps.speed = speed;
        ps.startSize = new Vector2(0.03f, 0.07f);
        ps.endSizeFactor = 0.2f;
        ps.startColor = from;
        ps.endColor = to.WithAlpha(0f);
        ps.shapeRadius = 0.05f;
        ps.drag = 1.2f;
        ps.gravity = new Vector3(0f, gravity, 0f);
        ps.maxParticles = Math.Max(count, 64);
        return ps;
    }

    /// <summary>A flat disc with a bright core fading out to a soft rim.</summary>
    private static Mesh Disc(float core, float halo, Color color, int segments = 24)
    {
        var verts = new List<Vector3> { Vector3.Zero };
        var cols = new List<Color> { Color.white };
        var tris = new List<int>();
        foreach (var (r, c) in new[] { (core, color), (halo, color.WithAlpha(0f)) })
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                verts.Add(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f));
                cols.Add(c);
            }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            tris.AddRange(new[] { 0, 1 + j, 1 + i });
            int a0 = 1 + i, a1 = 1 + j, b0 = 1 + segments + i, b1 = 1 + segments + j;
            tris.AddRange(new[] { a0, a1, b1, a0, b1, b0 });
        }
        var mesh = new Mesh("disc") { vertices = verts.ToArray(), colors = cols.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
