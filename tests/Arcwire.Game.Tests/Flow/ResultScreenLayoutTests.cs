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

    private static (Vector2 low, Vector2 high) Box(Vector2 centre, Vector2 size) => (centre - size / 2, centre + size / 2);
}
