/*
 * Boots worlds and runs the validator on the content folder that Play.ContentRoot names, then on a
 * folder that does not exist. The checks go through Boot and ContentLibrary, so they cover the way
 * from files on disk to a world with its start scene loaded.
 */
using Tintail.Game;

namespace Tintail.Game.Tests;

public sealed class ContentTests
{
    [Fact]
    public void Every_file_under_content_loads_and_validates()
    {
        var result = Boot.Validate(Play.ContentRoot);
        Assert.True(result.ExitCode == 0, string.Join("\n", result.Lines));
        // The count is compared with the library's own file list, so a validator that skips a file
        // fails here even when it exits with 0.
        Assert.Equal(new ContentLibrary(Play.ContentRoot).AllFiles().Count, result.FilesChecked);
    }

    [Fact]
    public void A_booted_world_has_the_library_the_build_list_and_opens_the_start_scene()
    {
        var world = Boot.CreateWorld(new BootOptions { ContentRoot = Play.ContentRoot, ThrowOnCallbackError = true });
        var library = ContentLibrary.Of(world)!;

        Assert.Null(World.Running);
        Assert.Equal(library.Index.BuildList, world.Scenes.BuildList);
        Assert.Equal(["Menu", "Game"], world.Scenes.BuildList);
        Assert.True(world.Scenes.LoadNow(Boot.StartScene(world)));
        Assert.NotNull(Camera.Main(world));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        // A second world on the same root must hold its own Red, or a change to the material in
        // one world would show in the other.
        Assert.NotSame(library.Material("Red"), ContentLibrary.Of(Boot.CreateWorld(new BootOptions { ContentRoot = Play.ContentRoot }))!.Material("Red"));
    }

    [Fact]
    public void Without_a_content_folder_the_world_still_boots_and_says_why_scenes_fail()
    {
        var missing = Path.Combine(Path.GetTempPath(), "tintail-no-content-" + Guid.NewGuid().ToString("N"));
        var world = Boot.CreateWorld(new BootOptions { ContentRoot = missing });

        Assert.False(world.Scenes.LoadNow("Menu"));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(missing, StringComparison.Ordinal));
        Assert.Equal(2, Boot.Validate(missing).ExitCode);
        Assert.Null(Boot.FindContentRoot(Path.GetTempPath()));
    }
}
