using Tintail.Game;

namespace Tintail.Desktop;

/// <summary><c>tintail validate [CONTENT_DIR]</c>: checks every content file as the game loads it.</summary>
internal static class ValidateCommand
{
    /// <summary>Prints one line per error and a summary; 0 all good, 1 errors, 2 no content folder.</summary>
    public static int Run(string? contentRoot, TextWriter output, TextWriter errors)
    {
        var result = Boot.Validate(contentRoot);
        foreach (var line in result.Lines)
        {
            errors.WriteLine(line);
        }

        (result.ExitCode == 0 ? output : errors).WriteLine(result.Summary);
        return result.ExitCode;
    }
}
