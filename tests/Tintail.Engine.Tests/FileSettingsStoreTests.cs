/*
 * Checks the settings store that keeps values in memory and saves them to one JSON file. A change
 * can be read back at once, the write follows after the frame, and Flush finishes what is still
 * pending, so the tests call it before they look at the file. Failed writes are provoked by
 * putting a directory where the file should be. Reading is checked with a second store opened on
 * the same path, and damaged files must be moved aside with their bytes intact.
 */
using System.Text;

namespace Tintail.Engine.Tests;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no two cases share a folder, and Dispose
    /// ends its use after the case.
    /// </summary>
    private readonly TempFolder _dir = new("tintail-settings-");

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => Path.Combine(_dir, FileSettingsStore.FileName);

    /// <summary>Runs <see cref="Act"/> once, inside its next frame tick.</summary>
    private sealed class InTick : Component
    {
        public Action? Act;

        protected internal override void OnTick()
        {
            // The field is cleared before the call, so the action does not run again on the next
            // tick, even if it throws.
            var act = Act;
            Act = null;
            act?.Invoke();
        }
    }

    private (World World, FileSettingsStore Store, InTick InTick) Make()
    {
        var store = new FileSettingsStore(SettingsPath);
        var world = new World(new WorldOptions { Settings = store, ThrowOnCallbackError = true });
        var inTick = world.Create("S").Add<InTick>();
        return (world, store, inTick);
    }

    private static IEnumerable<string> Warnings(World world) =>
        world.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void Changes_are_read_back_at_once_and_written_after_the_frame_once_and_unchanged_values_not_at_all()
    {
        var (world, store, inTick) = Make();
        (int, string, bool) seenInFrame = default;
        inTick.Act = () =>
        {
            world.Settings.SetInt("currentlevel", 3);
            world.Settings.SetString("NotificationTime", "20:00");
            // Taken inside the tick, right after the changes: the values are already visible while
            // the file does not exist yet.
            seenInFrame = (world.Settings.GetInt("currentlevel"), world.Settings.GetString("NotificationTime"), File.Exists(SettingsPath));
        };
        world.Step(0.1f);
        store.Flush(world.Log);

        Assert.Equal((3, "20:00", false), seenInFrame);
        Assert.Equal(1, store.Writes);
        // The keys come out sorted with capitals first, not in the order they were set, and lines
        // end in \n, so the text is the same on any platform.
        Assert.Equal("{\n  \"NotificationTime\": \"20:00\",\n  \"currentlevel\": 3\n}\n", File.ReadAllText(SettingsPath));

        inTick.Act = () =>
        {
            world.Settings.SetInt("currentlevel", 3);
            world.Settings.SetString("NotificationTime", "20:00");
        };
        // Setting equal values must not count as a change, so the write count stays at 1 even
        // after a flush.
        world.Step(0.1f);
        store.Flush(world.Log);
        Assert.Equal(1, store.Writes);
    }

    [Fact]
    public void The_file_ends_with_the_last_state_however_fast_the_changes_come()
    {
        var (world, store, _) = Make();
        for (var i = 0; i < 300; i++)
        {
            world.Settings.SetInt("n", i);
            world.Settings.SetString("s", i % 2 == 0 ? "even" : "odd");
            world.Step(0.01f);
        }

        store.Flush(world.Log);

        var reread = new FileSettingsStore(SettingsPath);
        Assert.Equal((299, "odd"), (reread.GetInt("n"), reread.GetString("s")));
        // Several changes may share one write, so the count can be anything from 1 to 300; what
        // matters is that the last state, 299 and "odd", reaches the file.
        Assert.InRange(store.Writes, 1, 300);
        // No file whose name starts with a dot may remain beside the settings once the writes are
        // done.
        Assert.Empty(Directory.GetFiles(_dir, ".*"));
    }

    [Fact]
    public void A_failed_write_is_told_once_with_the_file_keeps_the_values_and_the_next_change_tries_again()
    {
        var (world, store, _) = Make();
        // A directory with the file's name makes the write fail.
        Directory.CreateDirectory(SettingsPath);
        world.Settings.SetInt("currentlevel", 1);
        world.Step(0.1f);
        store.Flush(world.Log);
        // Ten frames without a change must not repeat the warning, and neither may the second
        // failed change after them.
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.1f);
        }

        world.Settings.SetInt("currentlevel", 2);
        world.Step(0.1f);
        store.Flush(world.Log);

        var warning = Assert.Single(Warnings(world));
        Assert.Contains($"could not write {SettingsPath}", warning, StringComparison.Ordinal);
        Assert.Equal(2, world.Settings.GetInt("currentlevel"));

        // Once the way is clear, the next change saves everything.
        Directory.Delete(SettingsPath);
        // Changing one key saves the whole state, so the earlier currentlevel of 2, which never
        // reached the disk, is written along with it.
        world.Settings.SetInt("Random", 5);
        world.Step(0.1f);
        store.Flush(world.Log);
        var reread = new FileSettingsStore(SettingsPath);
        Assert.Equal((2, 5), (reread.GetInt("currentlevel"), reread.GetInt("Random")));

        // A failure after a success is news again.
        File.Delete(SettingsPath);
        Directory.CreateDirectory(SettingsPath);
        world.Settings.SetInt("Random", 6);
        world.Step(0.1f);
        store.Flush(world.Log);
        // The count covers the whole log: one warning for the first run of failures and one for
        // the failure after the successful save.
        Assert.Equal(2, Warnings(world).Count());
    }

    [Fact]
    public void The_end_of_a_session_tries_a_failed_write_once_more()
    {
        var (world, store, _) = Make();
        Directory.CreateDirectory(SettingsPath);
        world.Settings.SetInt("currentlevel", 4);
        world.Step(0.1f);
        store.Flush(world.Log);
        Directory.Delete(SettingsPath);

        // Nothing has changed since the failed write, so this flush must itself remember that the
        // value 4 is still unsaved.
        store.Flush(world.Log);

        Assert.Equal(4, new FileSettingsStore(SettingsPath).GetInt("currentlevel"));
    }

    /// <summary>
    /// The columns are the case's name, the file's bytes, the level expected and whether the file
    /// is set aside. All rows contain a currentlevel of 4, so a result of 0 shows that a damaged
    /// file is refused as a whole, not read up to the damage.
    /// </summary>
    public static TheoryData<string, byte[], int, bool> Files => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"currentlevel\": 4}"u8], 4, false },
        { "invalid UTF-8 in a value", [.. "{\"currentlevel\": 4, \"NotificationTime\": \"2"u8, 0xFF, .. "\"}"u8], 0, true },
        { "invalid UTF-8 in a key", [.. "{\"currentlevel\": 4, \""u8, 0xC3, 0x28, .. "\": 1}"u8], 0, true },
        { "cut short", [.. "{\"currentlevel\": 4"u8], 0, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_is_not_a_settings_object_gives_defaults_one_warning_and_is_kept_aside(string what, byte[] bytes, int level, bool setAside)
    {
        File.WriteAllBytes(SettingsPath, bytes);
        var warnings = new List<string>();

        // The file is read in the constructor, before any world log is at hand, so warnings go to
        // the callback.
        var store = new FileSettingsStore(SettingsPath, warnings.Add);

        // Passing the case's name as the message tells which row failed.
        Assert.True(level == store.GetInt("currentlevel"), what);
        Assert.Equal(setAside, store.SetAsidePath is not null);
        if (setAside)
        {
            var warning = Assert.Single(warnings);
            Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
            Assert.False(File.Exists(SettingsPath));
        }
        else
        {
            Assert.Empty(warnings);
            // ReadAllText drops the byte-order mark, so the expected text skips its three bytes.
            // The file must still be in place with its text unchanged.
            Assert.Equal(Encoding.UTF8.GetString(bytes.AsSpan(3)), File.ReadAllText(SettingsPath));
        }
    }
}
