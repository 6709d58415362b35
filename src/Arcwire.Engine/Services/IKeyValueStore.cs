namespace Arcwire.Engine;

/// <summary>
/// The player's saved values: text keys holding an integer, a float or a text.
/// A value is read back only as the type it was written with; a read of another type, or of a
/// missing key, answers the default. Reads see every earlier write at once, saved or not. Writes
/// become durable through <see cref="Save"/>, which a store may carry out behind the caller (the
/// save file commits on a thread of its own, so no frame waits for the disk): the saves are
/// committed in the order asked, each commit the state of one save, and everything is on disk at a
/// clean exit. The game saves right after each write.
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

    /// <summary>Asks for every earlier write to be made durable (at once, or by the store's writer soon after).</summary>
    void Save();
}
