using System.Globalization;

namespace Arcwire.Game.Bot;

/// <summary>A set of measurements (milliseconds, bytes, ...) with its median and percentiles.</summary>
public sealed class Samples
{
    private readonly List<double> values;
    private double[]? sorted;

    /// <summary>Room for <paramref name="capacity"/> samples up front, so adding them allocates nothing until then.</summary>
    public Samples(int capacity = 0) { values = new List<double>(capacity); }

    public int Count => values.Count;
    public double Sum { get; private set; }
    public double Mean => values.Count == 0 ? 0 : Sum / values.Count;
    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double Max => Percentile(1);

    public void Add(double value)
    {
        values.Add(value);
        Sum += value;
        sorted = null;
    }

    /// <summary>The value that <paramref name="fraction"/> of the samples stay within (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (values.Count == 0) return 0;
        if (sorted is null)
        {
            sorted = values.ToArray();
            Array.Sort(sorted);
        }
        int i = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>"median 0.021 ms, p99 0.094 ms, max 0.31 ms (1234)".</summary>
    public string Ms(string format = "0.000") => Count == 0 ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"median {Median.ToString(format, CultureInfo.InvariantCulture)} ms, p99 {P99.ToString(format, CultureInfo.InvariantCulture)} ms, max {Max.ToString(format, CultureInfo.InvariantCulture)} ms ({Count})");
}
