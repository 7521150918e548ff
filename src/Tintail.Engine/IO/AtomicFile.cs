using System.Text;

namespace Tintail.Engine;

/// <summary>
/// Crash-safe whole-file writes: the new content goes into a temporary file with a unique name in the
/// target's folder, is flushed to disk, and is then renamed over the target in one step, so the target
/// is always either the old file or the new one, never a mix. A write that fails removes its temporary
/// file and leaves the target as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>The longest file name the file systems we run on accept, in UTF-8 bytes.</summary>
    private const int MaxNameBytes = 255;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, creating its folder.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var write = Begin(path);
        write.Stream.Write(bytes);
        write.Commit();
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> in UTF-8 (no byte-order mark).</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Starts a write of <paramref name="path"/>: write into <see cref="AtomicFileWrite.Stream"/>, then
    /// <see cref="AtomicFileWrite.Commit"/>. Disposing without committing removes the temporary file.
    /// </summary>
    /// <param name="path">The file to replace; its folder is created if missing.</param>
    /// <param name="tempSuffix">The temporary file's extension (".tmp"; a download uses ".part").</param>
    /// <param name="asynchronous">Open the stream for asynchronous writes.</param>
    public static AtomicFileWrite Begin(string path, string tempSuffix = ".tmp", bool asynchronous = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(tempSuffix);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new ArgumentException($"{path} names no file", nameof(path));
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TempName(Path.GetFileName(full), tempSuffix));
        var options = asynchronous ? FileOptions.Asynchronous : FileOptions.None;
        var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, options);
        return new AtomicFileWrite(full, temp, stream);
    }

    /// <summary>
    /// Removes the temporary files that writes cut short by a crash or a kill left in <paramref name="folder"/>
    /// (names made by <see cref="TempName"/> with <paramref name="tempSuffix"/>); returns how many were removed.
    /// Only call it when no write into the folder is in progress.
    /// </summary>
    public static int RemoveLeftovers(string folder, string tempSuffix)
    {
        ArgumentException.ThrowIfNullOrEmpty(tempSuffix);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*" + tempSuffix))
            {
                if (!IsTempName(Path.GetFileName(file), tempSuffix))
                {
                    continue;
                }

                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Tried again at the next start.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed: nothing to remove now.
        }

        return removed;
    }

    /// <summary>Whether <paramref name="name"/> is one that <see cref="TempName"/> makes with <paramref name="suffix"/>.</summary>
    internal static bool IsTempName(string name, string suffix)
    {
        const int Hex = 32;
        if (name.Length < 2 + 1 + Hex + suffix.Length || name[0] != '.' || !name.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }

        var start = name.Length - suffix.Length - Hex;
        if (name[start - 1] != '.')
        {
            return false;
        }

        for (var i = start; i < start + Hex; i++)
        {
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// ".NAME.&lt;32 hex&gt;SUFFIX", hidden and unique. A long target name is cut (on a character boundary)
    /// so the temporary name still fits the file system's limit.
    /// </summary>
    internal static string TempName(string fileName, string suffix)
    {
        var unique = "." + Guid.NewGuid().ToString("N") + suffix;
        var room = MaxNameBytes - 1 - Encoding.UTF8.GetByteCount(unique);
        var name = fileName;
        if (Encoding.UTF8.GetByteCount(name) > room)
        {
            var end = 0;
            var bytes = 0;
            while (end < name.Length)
            {
                var step = char.IsHighSurrogate(name[end]) && end + 1 < name.Length ? 2 : 1;
                var size = Encoding.UTF8.GetByteCount(name.AsSpan(end, step));
                if (bytes + size > room)
                {
                    break;
                }

                bytes += size;
                end += step;
            }

            name = name[..end];
        }

        return "." + name + unique;
    }
}

/// <summary>One crash-safe write in progress (see <see cref="AtomicFile.Begin"/>).</summary>
public sealed class AtomicFileWrite : IDisposable
{
    private bool _closed;
    private bool _committed;

    internal AtomicFileWrite(string path, string tempPath, FileStream stream)
    {
        Path = path;
        TempPath = tempPath;
        Stream = stream;
    }

    /// <summary>The file this write replaces (full path).</summary>
    public string Path { get; }

    /// <summary>The temporary file the content goes into until <see cref="Commit"/>.</summary>
    public string TempPath { get; }

    /// <summary>Where the new content is written.</summary>
    public FileStream Stream { get; }

    /// <summary>
    /// Flushes the temporary file to disk and closes it; it can then be read (checked) at <see cref="TempPath"/>
    /// before <see cref="Commit"/>. Called by <see cref="Commit"/> when not called before.
    /// </summary>
    public void Complete()
    {
        ObjectDisposedException.ThrowIf(_committed, this);
        if (_closed)
        {
            return;
        }

        Stream.Flush(flushToDisk: true);
        _closed = true;
        Stream.Dispose();
    }

    /// <summary>Renames the completed temporary file over the target.</summary>
    public void Commit()
    {
        Complete();
        File.Move(TempPath, Path, overwrite: true);
        _committed = true;
    }

    /// <summary>Closes the stream; without a commit, the temporary file is removed and the target stays as it was.</summary>
    public void Dispose()
    {
        if (!_committed)
        {
            _committed = true;
            try
            {
                if (!_closed)
                {
                    _closed = true;
                    Stream.Dispose();
                }

                File.Delete(TempPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary file is never read in place of the target; it only takes room.
            }
        }
    }
}
