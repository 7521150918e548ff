namespace Tintail.Engine;

/// <summary>Opens a URL with whatever the device uses for it (a store app, a browser).</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="url"/> to the device; false when it was refused or nothing could take it.</summary>
    bool Open(string url);
}
