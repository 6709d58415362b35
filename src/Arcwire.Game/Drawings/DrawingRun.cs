namespace Arcwire.Game;

/// <summary>The player's drawings being played, one after another, and which one is up.</summary>
public sealed class DrawingRun
{
    private readonly IReadOnlyList<PlayerDrawing> drawings;

    /// <param name="drawings">The playable drawings, in the list's order (at least one).</param>
    /// <param name="index">The one to play first.</param>
    public DrawingRun(IReadOnlyList<PlayerDrawing> drawings, int index)
    {
        if (drawings.Count == 0 || drawings.Any(d => !d.Playable)) throw new ArgumentException("needs playable drawings", nameof(drawings));
        this.drawings = drawings;
        Index = Math.Clamp(index, 0, drawings.Count - 1);
    }

    public int Index { get; private set; }
    public int Count => drawings.Count;
    public PlayerDrawing Current => drawings[Index];

    /// <summary>On to the next drawing (after the last, the first again).</summary>
    public void Next() => Index = (Index + 1) % drawings.Count;
}
