namespace Tintail.Engine;

/// <summary>Persistent int and string values by key.</summary>
public interface ISettingsStore
{
    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it holds a string.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores <paramref name="value"/>; storing the value a key already holds changes nothing.</summary>
    void SetInt(string key, int value);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it holds an integer.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores <paramref name="value"/>; storing the value a key already holds changes nothing.</summary>
    void SetString(string key, string value);

    /// <summary>True when a value of either type is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/> and its value; a missing key changes nothing.</summary>
    void DeleteKey(string key);

    /// <summary>Every stored key and value (int or string), for dumps.</summary>
    IReadOnlyDictionary<string, object> Snapshot();

    /// <summary>
    /// Called by the world after each frame: starts saving what changed during it, without waiting for the
    /// disk, and reports into <paramref name="log"/> what went wrong with earlier saves.
    /// </summary>
    void EndOfFrame(Log log);

    /// <summary>Saves what is still unsaved and waits until it is written (at the end of a session, in tests).</summary>
    void Flush(Log log);
}

/// <summary>Settings held in memory only (tests, and hosts without a data folder).</summary>
public class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>The stored values (int or string) for a derived store to fill when it reads its file; a change made here does not count as a change to save.</summary>
    protected IDictionary<string, object> Values => _values;

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value)
        {
            return;
        }

        _values[key] = value;
        Changed();
    }

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old is string s && string.Equals(s, value, StringComparison.Ordinal))
        {
            return;
        }

        _values[key] = value;
        Changed();
    }

    /// <inheritdoc/>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Changed();
        }
    }

    /// <summary>A copy of every key and value, sorted by key (ordinal).</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new SortedDictionary<string, object>(_values, StringComparer.Ordinal);

    /// <summary>Nothing to save in memory; a derived store hands its changes to its writer here.</summary>
    public virtual void EndOfFrame(Log log)
    {
    }

    /// <summary>Nothing to save in memory; a derived store writes what is left and waits for it here.</summary>
    public virtual void Flush(Log log)
    {
    }

    /// <summary>Called after every change of a value.</summary>
    protected virtual void Changed()
    {
    }
}
