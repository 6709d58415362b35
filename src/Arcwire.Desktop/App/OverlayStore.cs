using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>
/// A store laid over the player's saves for a developer run: reads see the saves, every write,
/// delete and wipe stays in memory, and saving writes nothing. The saves on disk end the run
/// exactly as they began it.
/// </summary>
public sealed class OverlayStore : IKeyValueStore
{
    private readonly IKeyValueStore saves;
    private readonly MemoryKeyValueStore written = new();
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private bool wiped;

    public OverlayStore(IKeyValueStore saves) { this.saves = saves; }

    /// <summary>True when the key still reads through to the saves.</summary>
    private bool Below(string key) => !wiped && !deleted.Contains(key) && !written.HasKey(key);

    public bool HasKey(string key) => written.HasKey(key) || (Below(key) && saves.HasKey(key));

    public int GetInt(string key, int defaultValue = 0) =>
        Below(key) ? saves.GetInt(key, defaultValue) : written.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Below(key) ? saves.GetFloat(key, defaultValue) : written.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        Below(key) ? saves.GetString(key, defaultValue) : written.GetString(key, defaultValue);

    public void SetInt(string key, int value) { written.SetInt(key, value); deleted.Remove(key); }
    public void SetFloat(string key, float value) { written.SetFloat(key, value); deleted.Remove(key); }
    public void SetString(string key, string value) { written.SetString(key, value); deleted.Remove(key); }

    public void DeleteKey(string key)
    {
        written.DeleteKey(key);
        deleted.Add(key);
    }

    public void DeleteAll()
    {
        written.DeleteAll();
        deleted.Clear();
        wiped = true;
    }

    /// <summary>Nothing to flush: the overlay is never written back.</summary>
    public void Save() { }
}
