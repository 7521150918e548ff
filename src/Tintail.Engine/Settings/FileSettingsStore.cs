using System.Globalization;
using System.Text.Json;

namespace Tintail.Engine;

/// <summary>
/// Stored settings in one JSON file ({"key": 1, "other": "text"}), rewritten crash-safely at every
/// change: a temporary file is written and flushed to disk, then renamed over the old one. A file that
/// cannot be read gives defaults and one warning, and is kept aside next to the new file.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private readonly Action<string> _warn;
    private bool _loading;

    public FileSettingsStore(string path, Action<string>? warn = null)
    {
        FilePath = path;
        _warn = warn ?? (_ => { });
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        _loading = true;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        Values[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        Values[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        _warn($"Stored settings: ignoring \"{p.Name}\" in {FilePath}: not an int32 or a string.");
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Values.Clear();
            SetAsidePath = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, SetAsidePath, overwrite: false);
                _warn($"Stored settings: {FilePath} could not be read ({ex.Message}); using defaults. The file was kept as {SetAsidePath}.");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                SetAsidePath = null;
                _warn($"Stored settings: {FilePath} could not be read ({ex.Message}) nor set aside ({moveEx.Message}); using defaults.");
            }
        }
        finally
        {
            _loading = false;
        }
    }

    protected override void Changed()
    {
        if (_loading)
        {
            return;
        }

        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn($"Stored settings: could not write {FilePath}: {ex.Message}");
        }
    }

    private void Save()
    {
        using var write = AtomicFile.Begin(FilePath);
        using (var writer = new Utf8JsonWriter(write.Stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in Snapshot())
            {
                if (value is int i)
                {
                    writer.WriteNumber(key, i);
                }
                else
                {
                    writer.WriteString(key, (string)value);
                }
            }

            writer.WriteEndObject();
        }

        write.Stream.Write("\n"u8);
        write.Commit();
    }
}
