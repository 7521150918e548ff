using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;

namespace Tintail.Engine;

/// <summary>
/// Stored settings in one JSON file ({"key": 1, "other": "text"}, UTF-8; a byte-order mark is accepted).
/// Values live in memory and are read back at once. Saving never holds up a frame: at the end of a frame
/// that changed something (<see cref="EndOfFrame"/>) the whole state is handed to a background writer,
/// which replaces the file crash-safely (<see cref="AtomicFile"/>), one write at a time, always the newest
/// state handed over, so a later state is never overwritten by an earlier one. Storing a value a key already
/// holds writes nothing. A failed write is reported once into the world's log, with the file and the
/// reason; the values stay in memory and the next change tries again. <see cref="Flush"/> (the end of a
/// session) saves what is left and waits for it. A file that cannot be read gives defaults and one warning,
/// and is kept aside next to the new file.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "settings.json";

    private readonly Action<string> _warn;
    private readonly object _gate = new();

    // Main thread: changes counted, and the count last handed to the writer.
    private long _changes;
    private long _handed;
    private WriteFailure? _reported;

    // Shared with the writer, under _gate: the newest state waiting (and its change count), whether the
    // writer runs, the change count of the state last saved, and the last write's failure.
    private byte[]? _pending;
    private long _pendingChanges;
    private bool _writing;
    private long _saved;
    private WriteFailure? _failure;
    private int _writes;

    /// <param name="path">The settings file; read now if it exists.</param>
    /// <param name="warn">Receives the problems met while reading the file now (the caller has no log yet).</param>
    public FileSettingsStore(string path, Action<string>? warn = null)
    {
        FilePath = path;
        _warn = warn ?? (_ => { });
        Load();
    }

    /// <summary>The settings file's path, as given.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Writes of the file completed so far (benchmarks, tests).</summary>
    internal int Writes
    {
        get
        {
            lock (_gate)
            {
                return _writes;
            }
        }
    }

    /// <summary>
    /// When something changed since the last hand-over, hands the whole state to the background writer, without
    /// waiting; then logs a failed earlier write (once, until a write succeeds or fails in another way).
    /// </summary>
    public override void EndOfFrame(Log log)
    {
        if (_changes != _handed)
        {
            HandNewest();
        }

        Report(log);
    }

    /// <summary>
    /// Hands over what is unsaved and blocks until the writer is done; when the newest state failed to save, tries
    /// once more. Failures go to <paramref name="log"/>. For the end of a session, not for a frame.
    /// </summary>
    public override void Flush(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (_changes != _handed)
        {
            HandNewest();
        }

        // The newest state is not on disk when its write failed: the end of a session tries once more.
        if (WaitForWriter() != _changes)
        {
            HandNewest();
            WaitForWriter();
        }

        Report(log);
    }

    /// <summary>Counts a change, so the next <see cref="EndOfFrame"/> hands the state over.</summary>
    protected override void Changed() => _changes++;

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            ReadValues(File.ReadAllBytes(FilePath));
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
    }

    private void ReadValues(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;

        // The parser leaves strings undecoded until they are read, so bad bytes would only surface later.
        if (!Utf8.IsValid(bytes.AsSpan(start)))
        {
            throw new JsonException("it is not valid UTF-8 text");
        }

        using var doc = JsonDocument.Parse(bytes.AsMemory(start));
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

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Gives the present state to the writer, starting it when it is idle.</summary>
    private void HandNewest()
    {
        _handed = _changes;
        var content = Serialize();
        lock (_gate)
        {
            // A state still waiting is older than this one: it need not be written at all.
            _pending = content;
            _pendingChanges = _changes;
            if (_writing)
            {
                return;
            }

            _writing = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteLoop(), this, preferLocal: false);
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[] content;
            long changes;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                content = _pending;
                changes = _pendingChanges;
                _pending = null;
            }

            WriteFailure? failure = null;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, content);
            }
            catch (Exception ex)
            {
                // Whatever the disk says (full, read-only, a folder in the way), the writer must live on and
                // the game must hear of it; the values are still in memory.
                failure = new WriteFailure(ex.GetType(), ex.HResult, ex.Message);
            }

            lock (_gate)
            {
                _failure = failure;
                _writes++;
                if (failure is null)
                {
                    _saved = changes;
                }
            }
        }
    }

    /// <summary>Waits until the writer is idle; returns the change count of the state last saved.</summary>
    private long WaitForWriter()
    {
        lock (_gate)
        {
            while (_writing)
            {
                Monitor.Wait(_gate);
            }

            return _saved;
        }
    }

    /// <summary>Logs the last write's failure, once for as long as the same failure repeats.</summary>
    private void Report(Log log)
    {
        WriteFailure? failure;
        lock (_gate)
        {
            failure = _failure;
        }

        if (failure is null)
        {
            _reported = null;
            return;
        }

        if (failure.SameAs(_reported))
        {
            return;
        }

        _reported = failure;
        log.Warn($"Stored settings: could not write {FilePath} ({failure.Reason}); the values are kept in memory and the next change tries again.");
    }

    /// <summary>Why a write failed; two failures of the same kind (type and error code) are one to report.</summary>
    private sealed record WriteFailure(Type Kind, int Code, string Reason)
    {
        public bool SameAs(WriteFailure? other) => other is not null && other.Kind == Kind && other.Code == Code;
    }
}
