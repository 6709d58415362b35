using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Flow;

/// <summary>The game-over and win cards: every text and button sits inside its card, clear of the rim above and below.</summary>
public sealed class ResultScreenLayoutTests
{
    /// <summary>Reference pixels kept free between a widget and the card's rim (the rim and the text glow need them).</summary>
    private const float RimClearance = 16f;

    public static TheoryData<string> Screens => new() { "gameOver", "win" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Texts_and_buttons_stay_inside_the_card_clear_of_its_rim(string screen)
    {
        var w = new GameTestWorld();
        GameScene.Build(w.world);
        var ui = UI_Manager.Instance;
        var root = (screen == "gameOver" ? ui.gameOver : ui.win).transform;
        var card = root.Find("Card")!.gameObject.GetComponent<RectTransform>()!;
        var (cardLow, cardHigh) = Box(card.anchoredPosition, card.sizeDelta);

        var widgets = new List<(string name, Vector2 low, Vector2 high)>();
        foreach (var text in root.gameObject.GetComponentsInChildren<Text>(true))
        {
            // A button's caption is checked with its button.
            if (text.transform.parent != root) continue;
            var rt = text.gameObject.GetComponent<RectTransform>()!;
            // The glyphs: about the font size high.
            var (low, high) = Box(rt.anchoredPosition, new Vector2(0f, text.fontSize));
            widgets.Add((text.gameObject.name, low, high));
        }
        foreach (var button in root.gameObject.GetComponentsInChildren<Button>(true))
        {
            var rt = button.gameObject.GetComponent<RectTransform>()!;
            var (low, high) = Box(rt.anchoredPosition, rt.sizeDelta);
            widgets.Add((button.gameObject.name, low, high));
        }

        Assert.NotEmpty(widgets);
        foreach (var (name, low, high) in widgets)
        {
            Assert.True(high.Y <= cardHigh.Y - RimClearance, $"{screen}/{name} reaches {high.Y}, the rim is at {cardHigh.Y}");
            Assert.True(low.Y >= cardLow.Y + RimClearance, $"{screen}/{name} reaches {low.Y}, the rim is at {cardLow.Y}");
        }
    }

    /// <summary>
    /// An ad card shown over a result screen hides all of it: every widget of the screen (but its
    /// full-screen veil) lies under the ad card, so no dimmed title or button shows round it.
    /// </summary>
    [Theory]
    [InlineData("gameOver", "interstitial")]
    [InlineData("gameOver", "reward")]
    [InlineData("win", "interstitial")]
    [InlineData("win", "reward")]
    public void An_ad_card_covers_every_widget_of_the_result_screen_below_it(string screen, string panel)
    {
        var w = new GameTestWorld();
        GameScene.Build(w.world);
        var ui = UI_Manager.Instance;
        var panels = w.world.GetService<AdPanels>()!;
        var card = (panel == "interstitial" ? panels.interstitial : panels.reward).transform;
        // The card with its rim and glow: the result card's own rim and glow lie under them.
        var frame = card.gameObject.GetComponent<RectTransform>()!;
        var (faceLow, faceHigh) = Box(frame.anchoredPosition, frame.sizeDelta);

        var root = (screen == "gameOver" ? ui.gameOver : ui.win).transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (child.gameObject.name == "Backdrop") continue;
            var rt = child.gameObject.GetComponent<RectTransform>()!;
            var text = child.gameObject.GetComponent<Text>();
            var size = text is null ? rt.sizeDelta : new Vector2(Math.Min(rt.sizeDelta.X, text.text.Length * text.fontSize * 0.7f), text.fontSize);
            var (low, high) = Box(rt.anchoredPosition, size);
            Assert.True(low.X >= faceLow.X && low.Y >= faceLow.Y && high.X <= faceHigh.X && high.Y <= faceHigh.Y,
                $"{screen}/{child.gameObject.name} ({low} to {high}) shows round the {panel} card ({faceLow} to {faceHigh})");
        }
    }

    [Fact]
    public void The_in_play_score_gives_way_to_the_game_over_card_as_it_fades_in()
    {
        var w = new GameTestWorld();
        var ctx = GameScene.Build(w.world);
        w.host.RunFrames(1);
        var ui = ctx.ui;
        var score = ui.game_CurrentScore;
        score.gameObject.SetActive(true);
        w.host.RunFrames(1);
        Assert.Equal(1f, score.color.a, 3);

        ui.ShowGameOver();
        var seen = new List<(float card, float score)>();
        for (int i = 0; i < 90; i++)
        {
            w.host.RunFrames(1);
            if (ui.gameOver.activeSelf) seen.Add((ui.gameOver.GetComponent<CanvasGroup>()!.alpha, score.color.a));
        }
        Assert.NotEmpty(seen);
        // Together they never add up to more than one: no double score while the card is see-through.
        foreach (var (card, shown) in seen) Assert.Equal(1f, card + shown, 3);
        Assert.Equal(0f, seen[^1].score, 3);

        ui.Restart();
        w.host.RunFrames(2);
        Assert.Equal(1f, score.color.a, 3);
    }

    private static (Vector2 low, Vector2 high) Box(Vector2 centre, Vector2 size) => (centre - size / 2, centre + size / 2);
}
