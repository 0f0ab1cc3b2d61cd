namespace Throttle.Engine.Storage;

/// <summary>
/// Named 32-bit integers and texts. Unset integers read 0 and unset texts read empty; a write is visible to
/// every later read at once. Nothing is ever deleted.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>True when something changed since the last flush.</summary>
    bool IsDirty { get; }
    /// <summary>Makes the current values durable.</summary>
    void Flush();
}
