namespace Tintail.Engine;

/// <summary>
/// Remote tuning values by key. A lookup of a key that is missing, or that holds a value of another
/// type, gives the default. <see cref="Updated"/> is raised on the main thread (inside a frame) whenever
/// a fetch brought values.
/// </summary>
public interface IRemoteSettings
{
    bool GetBool(string key, bool defaultValue);

    int GetInt(string key, int defaultValue);

    string GetString(string key, string defaultValue);

    event Action? Updated;
}
