namespace Tintail.Desktop;

/// <summary><c>tintail validate</c>: checks every content file.</summary>
internal static class ValidateCommand
{
    public static int Run(TextWriter output, TextWriter errors)
    {
        // The content validator is not part of this build yet; say so rather than report success.
        _ = output;
        errors.WriteLine("tintail validate: the content validator is not available in this build.");
        return 1;
    }
}
