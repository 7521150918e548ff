using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tintail.Desktop;

/// <summary>
/// Options whose values are checked as they are read: each bad value is a usage error saying what the option
/// needs and what it got. Every option built here refuses to be given twice.
/// </summary>
internal static class OptionValues
{
    /// <summary>A value that is read, or null with the reason it is refused.</summary>
    public delegate T Reader<T>(string text, out string? need);

    /// <summary>An option with one value that <paramref name="read"/> checks.</summary>
    public static Option<T> Create<T>(string name, string helpName, string description, Reader<T> read)
    {
        var option = new Option<T>(name) { HelpName = helpName, Description = description };
        option.CustomParser = result =>
        {
            var text = result.Tokens[^1].Value;
            var value = read(text, out var need);
            if (need is not null)
            {
                result.AddError(text.Length > 0 ? $"{name} needs {need}, not '{text}'." : $"{name} needs {need}, not an empty value.");
            }

            return value;
        };
        return Once(option);
    }

    /// <summary>A flag without a value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        Once(new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero });

    /// <summary>A file or folder name, or any other text that must not be empty.</summary>
    public static Option<string?> Text(string name, string helpName, string description) =>
        Create<string?>(name, helpName, description, (string text, out string? need) =>
        {
            need = text.Length > 0 ? null : "a non-empty value";
            return text;
        });

    public static Option<int?> WholeNumber(string name, string helpName, string description, int min, int max) =>
        Create<int?>(name, helpName, description, (string text, out string? need) =>
        {
            var ok = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max;
            need = ok ? null : max == int.MaxValue && min == 0
                ? "a whole number of 0 or more"
                : string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");
            return ok ? v : null;
        });

    /// <summary>A finite number above 0 (<paramref name="orZero"/>: 0 or more).</summary>
    public static Option<float?> Number(string name, string helpName, string description, bool orZero = false) =>
        Create<float?>(name, helpName, description, (string text, out string? need) =>
        {
            var ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && (v > 0f || (orZero && v == 0f));
            need = ok ? null : orZero ? "a number of 0 or more" : "a number greater than 0";
            return ok ? v : null;
        });

    /// <summary>An http or https URL; <paramref name="orEmpty"/> lets "" through (meaning none).</summary>
    public static Option<string?> HttpUrl(string name, string helpName, string description, bool orEmpty = false) =>
        Create<string?>(name, helpName, description, (string text, out string? need) =>
        {
            var ok = IsHttpUrl(text) || (orEmpty && text.Length == 0);
            need = ok ? null : orEmpty ? "an http or https base address (or \"\" for none)" : "an http or https URL";
            return text;
        });

    public static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Whether an option may be given more than once (it collects a value each time).</summary>
    public static bool IsRepeatable(Option option) => option.Arity.MaximumNumberOfValues > 1;

    private static T Once<T>(T option)
        where T : Option
    {
        option.Validators.Add(result =>
        {
            if (result.IdentifierTokenCount > 1)
            {
                result.AddError(GivenTwice(result.Option));
            }
        });
        return option;
    }

    public static string GivenTwice(Option option) => $"{option.Name} is given twice.";

    /// <summary>The option an error belongs to, if any.</summary>
    public static OptionResult? OptionOf(SymbolResult? result) => result switch
    {
        OptionResult o => o,
        ArgumentResult { Parent: OptionResult o } => o,
        _ => null,
    };
}
