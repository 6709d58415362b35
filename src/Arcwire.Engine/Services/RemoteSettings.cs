namespace Arcwire.Engine;

/// <summary>
/// Remotely tunable integers with an update notification. The host fills it (from a watched file
/// on the desktop) and raises <see cref="Updated"/> on the main loop.
/// </summary>
public sealed class RemoteSettings
{
    private readonly Dictionary<string, int> values = new();

    /// <summary>New settings have arrived.</summary>
    public event Action? Updated;

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Replaces all values and raises the notification.</summary>
    public void Replace(IReadOnlyDictionary<string, int> newValues)
    {
        values.Clear();
        foreach (var kv in newValues) values[kv.Key] = kv.Value;
        Updated?.Invoke();
    }
}
