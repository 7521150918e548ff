using System.Text.Json;

namespace Tintail.Desktop;

/// <summary>
/// Extra top-level sections of the state dump, registered by the desktop services (analytics events, say).
/// The session puts one in <c>world.Services</c>.
/// </summary>
public sealed class DumpSections
{
    private readonly List<(string Name, Action<Utf8JsonWriter> Write)> _sections = [];

    public IReadOnlyList<(string Name, Action<Utf8JsonWriter> Write)> All => _sections;

    /// <summary>Adds a section; <paramref name="write"/> writes exactly one JSON value.</summary>
    public void Add(string name, Action<Utf8JsonWriter> write) => _sections.Add((name, write));
}
