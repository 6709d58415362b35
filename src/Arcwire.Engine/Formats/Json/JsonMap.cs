using System.Collections;

namespace Arcwire.Engine.Formats;

/// <summary>
/// An ordered map from text keys to values, written by <see cref="JsonText"/> as one JSON object.
/// Entries keep the order they were first added in; adding a key that is already there replaces
/// its value in place. Supports collection initialisers: <c>new JsonMap { { "position", "dead" } }</c>.
/// </summary>
public sealed class JsonMap : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> entries = new();
    private readonly Dictionary<string, int> indexOf = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    public object? this[string key]
    {
        get => indexOf.TryGetValue(key, out var i) ? entries[i].Value : throw new KeyNotFoundException(key);
        set => Add(key, value);
    }

    /// <summary>Adds an entry at the end, or replaces the value of an existing key where it stands.</summary>
    public JsonMap Add(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (indexOf.TryGetValue(key, out var i))
        {
            entries[i] = new(key, value);
        }
        else
        {
            indexOf.Add(key, entries.Count);
            entries.Add(new(key, value));
        }
        return this;
    }

    public bool ContainsKey(string key) => indexOf.ContainsKey(key);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The map as compact JSON text.</summary>
    public override string ToString() => JsonText.Write(this);
}
