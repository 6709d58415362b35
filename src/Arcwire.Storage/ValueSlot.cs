namespace Arcwire.Storage;

/// <summary>
/// One saved value held by value (no box): a whole number, a number or a text, or the mark of a
/// deleted key in a waiting change. Writing a number over a number of the same key costs no
/// allocation, so a best score written every frame stays free.
/// </summary>
internal readonly struct ValueSlot
{
    public enum Kinds : byte { Deleted, Int, Float, Text }

    private readonly int bits;
    private readonly string? text;

    private ValueSlot(Kinds kind, int bits, string? text)
    {
        Kind = kind;
        this.bits = bits;
        this.text = text;
    }

    public Kinds Kind { get; }

    public static ValueSlot Deleted => default;
    public static ValueSlot OfInt(int value) => new(Kinds.Int, value, null);
    public static ValueSlot OfFloat(float value) => new(Kinds.Float, BitConverter.SingleToInt32Bits(value), null);
    public static ValueSlot OfText(string value) => new(Kinds.Text, 0, value);

    /// <summary>A value as it comes off the disk (boxed int, float or string).</summary>
    public static ValueSlot Of(object value) => value switch
    {
        int i => OfInt(i),
        float f => OfFloat(f),
        string s => OfText(s),
        _ => throw new ArgumentException("a saved value is a whole number, a number or a text", nameof(value)),
    };

    public int Int => bits;
    public float Float => BitConverter.Int32BitsToSingle(bits);
    public string Text => text ?? "";

    /// <summary>"a whole number", "a number" or "a text", for a log line.</summary>
    public string KindName => NameOf(Kind);

    public static string NameOf(Kinds kind) => kind switch
    {
        Kinds.Int => SavedValue.WholeNumber,
        Kinds.Float => SavedValue.Number,
        Kinds.Text => SavedValue.Text,
        _ => SavedValue.Nothing,
    };

    /// <summary>The value as a log line shows it.</summary>
    public override string ToString() => Kind switch
    {
        Kinds.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Kinds.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Kinds.Text => "\"" + SavedValue.Short(Text) + "\"",
        _ => "deleted",
    };
}
