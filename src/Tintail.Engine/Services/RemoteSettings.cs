namespace Tintail.Engine;

/// <summary>
/// Remote tuning values by key. A lookup of a key that is missing, or that holds a value of another
/// type, gives the default. <see cref="Updated"/> is raised on the main thread (inside a frame) whenever
/// a fetch brought values.
/// </summary>
public interface IRemoteSettings
{
    /// <summary>The boolean stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    bool GetBool(string key, bool defaultValue);

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>Raised on the main thread after a fetch brought values; read the new values from the handler.</summary>
    event Action? Updated;
}
