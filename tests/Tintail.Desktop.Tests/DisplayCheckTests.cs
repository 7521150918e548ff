/*
 * Checks what the game says when there is no X display for its window. DisplayCheck.Problem takes
 * three functions: one reads a variable, one tries to open a display and gives null or the reason
 * it failed, and one pauses. Two tests pass in their own and so need no real display; the last
 * starts the game itself and checks its exit code and error text.
 */
using System.Diagnostics;
using Tintail.Desktop.Window;

namespace Tintail.Desktop.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, null, "no display for the window: DISPLAY is not set; run with --headless")]
    [InlineData("", "wayland-0", null, "DISPLAY is not set (the window needs X11; under Wayland, XWayland sets it); run with --headless")]
    [InlineData(":5", null, "the X display \":5\" (DISPLAY) cannot be opened", "no display for the window: the X display \":5\" (DISPLAY) cannot be opened; run with --headless")]
    [InlineData(":0", null, null, null)]
    public void A_missing_or_unreachable_display_is_one_line_that_says_what_to_do(string? display, string? wayland, string? openFails, string? problem)
    {
        var opened = new List<string>();
        var said = DisplayCheck.Problem(
            n => n switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null },
            name =>
            {
                opened.Add(name);
                return openFails;
            },
            _ => { });

        if (problem is null)
        {
            Assert.Null(said);
            // A display that opens is tried once, under the name from DISPLAY.
            Assert.Equal([display!], opened);
            return;
        }

        Assert.Contains(problem, said, StringComparison.Ordinal);
        Assert.EndsWith("or under a virtual display: xvfb-run -a tintail ...", said, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', said!);
    }

    [Fact]
    public void A_connection_the_display_refuses_is_tried_again_a_few_times()
    {
        var tries = 0;
        var pauses = new List<TimeSpan>();
        // Refuses tries 1 and 2 and accepts the third by returning null, which makes two pauses.
        string? Refused(string name) => ++tries < 3 ? "the X display \":0\" (DISPLAY) cannot be opened" : null;

        Assert.Null(DisplayCheck.Problem(_ => ":0", Refused, pauses.Add));
        Assert.Equal(3, tries);
        Assert.Equal([TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(20)], pauses);

        tries = int.MinValue; // refuses every time
        pauses.Clear();
        Assert.Contains("cannot be opened", DisplayCheck.Problem(_ => ":0", Refused, pauses.Add), StringComparison.Ordinal);
        // Pauses fall between attempts, so there is one fewer of them and none after the last.
        Assert.Equal(DisplayCheck.Attempts - 1, pauses.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void The_window_without_a_display_exits_1_with_that_line_instead_of_crashing(string? display)
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var data = new TempFolder("tintail-nodisplay-");
        var run = GameProgram.Run(
            ["--frames", "2", "--data-dir", data],
            info =>
            {
                // An inherited WAYLAND_DISPLAY would change the message, as the second row of the
                // first table shows.
                info.Environment.Remove("WAYLAND_DISPLAY");
                if (display is null)
                {
                    info.Environment.Remove("DISPLAY");
                }
                else
                {
                    info.Environment["DISPLAY"] = display;
                }
            },
            TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}{run.Output}");
        Assert.Contains("tintail: no display for the window: ", run.Errors, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", run.Errors, StringComparison.Ordinal);
    }
}
