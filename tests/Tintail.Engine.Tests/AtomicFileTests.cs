/*
 * Tests that AtomicFile replaces a file wholly or not at all. Each test works in its own temporary
 * folder, writes through WriteAllText or through Begin, Stream and Commit, then checks the
 * target's content, the temporary files or their names.
 */
namespace Tintail.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-atomic-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Finds names that start with a dot, in subfolders too, so a temporary file must be named that
    /// way to be noticed here.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(_dir, ".*", SearchOption.AllDirectories);

    [Fact]
    public void A_write_replaces_the_file_creating_its_folder_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "deeper", "f.json");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllText(path, "new é");

        Assert.Equal("new é"u8.ToArray(), File.ReadAllBytes(path)); // UTF-8, no byte-order mark
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_write_that_fails_before_its_commit_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(_dir, "f.json");
        File.WriteAllText(path, "old");
        // Leaving the block without Commit stands for the failure: disposing must delete the
        // temporary file.
        using (var write = AtomicFile.Begin(path))
        {
            write.Stream.Write("half of the new"u8);
            Assert.True(File.Exists(write.TempPath));
        }

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_folder_in_the_target_place_fails_the_write_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "f.json");
        Directory.CreateDirectory(path);

        var ex = Record.Exception(() => AtomicFile.WriteAllText(path, "new"));

        // Either exception type is accepted.
        Assert.True(ex is IOException or UnauthorizedAccessException, ex?.ToString());
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void Temporary_names_are_unique_so_a_leftover_or_a_folder_at_a_fixed_name_is_no_obstacle()
    {
        var path = Path.Combine(_dir, "f.json");
        Directory.CreateDirectory(path + ".tmp");
        // Both writes are open at once, and the later commit wins, whichever began first.
        using var first = AtomicFile.Begin(path);
        using var second = AtomicFile.Begin(path);
        second.Stream.Write("second"u8);
        second.Commit();
        first.Stream.Write("first"u8);
        first.Commit();

        Assert.NotEqual(first.TempPath, second.TempPath);
        Assert.Equal(_dir, Path.GetDirectoryName(first.TempPath));
        Assert.Equal("first", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(250, 'a')] // 250 bytes
    [InlineData(127, 'é')] // 254 bytes in UTF-8
    public void A_target_name_near_the_length_limit_still_gets_a_temporary_file_that_fits(int length, char c)
    {
        var path = Path.Combine(_dir, new string(c, length));
        AtomicFile.WriteAllText(path, "x");

        Assert.Equal("x", File.ReadAllText(path));
        // The limit of 255 counts bytes, not characters: 127 × 2 = 254, and ".part" would make
        // 259, so TempName has to shorten the name.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(AtomicFile.TempName(Path.GetFileName(path), ".part")), 1, 255);
    }
}
