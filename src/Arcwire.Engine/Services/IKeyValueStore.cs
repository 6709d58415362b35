namespace Arcwire.Engine;

/// <summary>
/// The player's saved values: text keys holding an integer, a float or a text.
/// A value is read back only as the type it was written with; a read of another type, or of a
/// missing key, answers the default. Reads see every earlier write at once, saved or not. Writes
/// become durable in <see cref="Save"/>: after it returns, every earlier write survives a crash or
/// a power loss. The game saves right after each write.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Flushes: after it returns, every earlier write survives a crash or power loss.</summary>
    void Save();
}
