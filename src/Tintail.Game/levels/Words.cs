/*
 * Splits one row of text at whitespace and hands out its words through a cursor that only moves
 * forward. AtEnd, Peek and NextIsNumber look without moving it, and Take moves it only on a match.
 * Word, and the number readers built on it, consume a word before judging it. A caller finishes
 * with End, which turns leftover words into a fault.
 */
using System.Globalization;

namespace Tintail.Game.LevelFiles;

/// <summary>A row's words, read one after another; every fault names the row.</summary>
internal sealed class Words
{
    private readonly string[] _words;
    private readonly Func<string, Exception> _error;
    private int _at;

    public Words(string text, Func<string, Exception> error)
    {
        // The null separator splits at any white space, so tabs and runs of spaces count as one
        // gap.
        _words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        _error = error;
    }

    public bool AtEnd => _at >= _words.Length;

    public string? Peek => AtEnd ? null : _words[_at];

    /// <summary>
    /// Returns the exception without throwing it; the caller throws.
    /// </summary>
    public Exception Error(string problem) => _error(problem);

    public string Word(string what) => AtEnd ? throw _error($"{what} is missing") : _words[_at++];

    /// <summary>Takes the next word if it is <paramref name="word"/>.</summary>
    public bool Take(string word)
    {
        if (!AtEnd && string.Equals(_words[_at], word, StringComparison.Ordinal))
        {
            _at++;
            return true;
        }

        return false;
    }

    public void Expect(string word, string what)
    {
        if (!Take(word))
        {
            // A failed Take leaves the cursor in place, so Peek still shows the offending word.
            throw _error(AtEnd ? $"\"{word}\" {what} is missing" : $"\"{word}\" {what} is expected, not \"{Peek}\"");
        }
    }

    public bool NextIsNumber => !AtEnd && TryNumber(_words[_at], out _);

    public double Number(string what)
    {
        var word = Word(what);
        return TryNumber(word, out var value) ? value : throw _error($"{what} is a number, not \"{word}\"");
    }

    /// <summary>A number of seconds, "4" or "4s", above zero.</summary>
    public double Seconds(string what)
    {
        var word = Word(what);
        // Drops a single lower-case "s": "4s" parses as 4, while "4ss" leaves "4s" and fails.
        var text = word.EndsWith('s') ? word[..^1] : word;
        return TryNumber(text, out var value) && value > 0 ? value : throw _error($"{what} is a time in seconds above 0 (\"4\" or \"4s\"), not \"{word}\"");
    }

    public double Positive(string what)
    {
        var value = Number(what);
        return value > 0 ? value : throw _error($"{what} is above 0, not {Nodes.Text(value)}");
    }

    /// <summary>Whatever is left is an error: the words the row does not know.</summary>
    public void End(string what)
    {
        if (!AtEnd)
        {
            throw _error($"\"{string.Join(' ', _words[_at..])}\" is not part of {what}");
        }
    }

    /// <summary>
    /// The styles admit "-2" and ".5" but not "1e3" or "1,000"; the finite test rejects "NaN" and
    /// "Infinity", which parse under any style.
    /// </summary>
    private static bool TryNumber(string word, out double value) =>
        double.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);
}
