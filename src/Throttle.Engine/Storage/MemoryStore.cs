/*
 * Keeps integers and texts in two separate tables, so one name can hold both; the setters raise
 * IsDirty only on a real change, and a flush lowers it.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Storage;

/// <summary>A store that lives only in memory.</summary>
public class MemoryStore : IKeyValueStore
{
    /// <summary>
    /// FileStore's load fills the tables directly, bypassing the setters, so loaded values do not
    /// count as changes.
    /// </summary>
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);

    public bool IsDirty { get; protected set; }

    public int GetInt(string key) => Ints.TryGetValue(Key(key), out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        // An unset name fails the lookup, so storing 0 under it still adds the key and marks the
        // store dirty.
        if (Ints.TryGetValue(Key(key), out var old) && old == value) return;
        Ints[key] = value;
        IsDirty = true;
    }

    public string GetString(string key) => Texts.TryGetValue(Key(key), out var v) ? v : "";

    public void SetString(string key, string value)
    {
        // Null becomes an empty text before the comparison, so setting null over "" changes
        // nothing.
        value ??= "";
        if (Texts.TryGetValue(Key(key), out var old) && old == value) return;
        Texts[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => Ints.ContainsKey(Key(key)) || Texts.ContainsKey(key);

    /// <summary>
    /// With no file behind it, only the flag is cleared; FileStore overrides this to write first.
    /// </summary>
    public virtual void Flush() => IsDirty = false;

    public IReadOnlyDictionary<string, int> IntValues => Ints;

    public IReadOnlyDictionary<string, string> TextValues => Texts;

    private static string Key(string key) =>
        Check.NotNull(key, nameof(key));
}
