namespace Arcwire.Engine;

/// <summary>
/// A store that lives only as long as the run: for tests and for runs without a data folder.
/// It counts its saves and knows whether writes are waiting for one, so tests can check that the
/// game saves after every write.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    // Values held by value, with their type (no box: a number written over a number allocates nothing).
    private enum Kind : byte { Int, Float, Text }
    private readonly record struct Slot(Kind Kind, int Bits, string? Text);
    private readonly Dictionary<string, Slot> values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>True when a write or delete happened after the last save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>The keys held now, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(Checked(key));

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.Int ? v.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(v.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.Text ? v.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Slot(Kind.Int, value, null));
    public void SetFloat(string key, float value) => Put(key, new Slot(Kind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Put(key, new Slot(Kind.Text, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        values.Remove(Checked(key));
        HasUnsavedChanges = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        HasUnsavedChanges = true;
    }

    public void Save()
    {
        SaveCount++;
        HasUnsavedChanges = false;
    }

    private void Put(string key, Slot value)
    {
        values[Checked(key)] = value;
        HasUnsavedChanges = true;
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
