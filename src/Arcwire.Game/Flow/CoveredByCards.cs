using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Keeps a text of the in-game interface from showing through a result card while the card fades
/// in: the text fades out as the card fades in, and comes back when no card is up.
/// </summary>
public sealed class CoveredByCards : Behaviour
{
    /// <summary>The result screens (each with its group opacity) that cover the text.</summary>
    public GameObject[] cards = Array.Empty<GameObject>();

    private Text? text;
    private float baseAlpha = 1f;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text is not null) baseAlpha = text.color.a;
    }

    protected override void LateUpdate()
    {
        if (text is null) return;
        float cover = 0f;
        foreach (var card in cards)
        {
            if (!card || !card.activeInHierarchy) continue;
            var group = card.GetComponent<CanvasGroup>();
            cover = MathF.Max(cover, group is null ? 1f : group.alpha);
        }
        text.color = text.color.WithAlpha(baseAlpha * (1f - cover));
    }
}
