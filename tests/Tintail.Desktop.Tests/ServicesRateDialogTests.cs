/*
 * Checks the desktop rate dialog, opened either by a review request whose draw passes or directly
 * through RateDialog.Open. The dialog is looked up in the scene tree under RateDialog/Box, where
 * its texts, colours and stars are read and its buttons pressed. A request and a button press take
 * effect with the next frame step, so tests step before they look.
 */
using LumoConfig;
using NativeReview;
using Tintail.Desktop.Services;

namespace Tintail.Desktop.Tests;

public sealed class ServicesRateDialogTests
{
    [Fact]
    public void A_passing_draw_shows_the_dialog_with_its_texts_and_colours_and_its_buttons_close_it()
    {
        using var s = new ServicesWorld();
        // The test relies on a priority of 1 to make the draw pass, so the outcome does not hang
        // on chance.
        AdsCoreData.In(s.World).RatePriority = 1;
        NativeRateManager.RequestReview(s.World);
        Assert.Null(s.World.FindPath("RateDialog"));
        s.Step();

        Label L(string path) => s.World.FindPath("RateDialog/Box/" + path)!.Get<Label>()!;
        Assert.Equal(("Rate Us", Rgba.Black), (L("Title").Text, L("Title").Color));
        Assert.StartsWith("If you enjoy using this game", L("Message").Text, StringComparison.Ordinal);
        Assert.Equal("No thanks", L("Negative/Text").Text);
        // The slice keeps "#" and the six colour digits and drops whatever ToHex adds after them.
        Assert.Equal("#686868", L("Negative/Text").Color.ToHex()[..7].ToUpperInvariant());
        Assert.Equal(Rgba.White, s.World.FindPath("RateDialog/Box")!.Get<Image>()!.Color);

        // Pressing star 4 fills stars 1 to 4 and leaves the fifth hollow; the log line later
        // reports the same 4.
        s.World.Ui.Press("RateDialog/Box/Stars/Star4");
        Assert.Equal("★★★★☆", string.Concat(Enumerable.Range(1, 5).Select(i => L($"Stars/Star{i}").Text)));
        s.World.Ui.Press("RateDialog/Box/Positive");
        s.Step();
        Assert.Null(s.World.FindPath("RateDialog"));
        Assert.Single(s.LogLines("\"Rate Now\" with 4 star(s)"));
        Assert.DoesNotContain(s.World.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_given_background_is_used_and_a_bad_colour_falls_back_with_a_warning()
    {
        using var s = new ServicesWorld();
        // Texts and their colours alternate from the start, and the last entry is the box's
        // background. "red" is not accepted as a colour, so the title turns black.
        RateDialog.Open(s.World, ["T", "red", "M", "#112233", "Yes", "#000000", "No", "#000000", "#FFD700", "#FFEEDD"]);
        Assert.Equal("#ffeedd", s.World.FindPath("RateDialog/Box")!.Get<Image>()!.Color.ToHex()[..7].ToLowerInvariant());
        Assert.Equal(Rgba.Black, s.World.FindPath("RateDialog/Box/Title")!.Get<Label>()!.Color);
        Assert.Single(s.LogLines("the colour \"red\""));
    }

    [Fact]
    public void Without_the_plugin_a_passing_draw_is_one_error_line_and_no_dialog()
    {
        using var s = new ServicesWorld(new DesktopServiceOptions { NoRatePlugin = true });
        // The same passing draw as with the plugin, so the missing plugin alone accounts for the
        // missing dialog.
        AdsCoreData.In(s.World).RatePriority = 1;
        NativeRateManager.RequestReview(s.World);
        s.Step();
        Assert.Null(s.World.FindPath("RateDialog"));
        var error = Assert.Single(s.World.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("java.lang.ClassNotFoundException: com.rate.rateapp2.PopupManager", error.Text);
    }
}
