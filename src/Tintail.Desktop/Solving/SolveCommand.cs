using System.Globalization;
using System.Text;
using Tintail.Game;

namespace Tintail.Desktop.Solving;

/// <summary>
/// <c>tintail solve LEVEL... [--out FILE] [--table FILE]</c>: searches each level (a number, <c>all</c>, or
/// a level file) for an input that completes it, in parallel, and prints what it found.
/// </summary>
internal static class SolveCommand
{
    public const string TableStart = "<!-- The table of levels, written by: tintail solve all --table docs/levels.md -->";
    public const string TableEnd = "<!-- The end of the table of levels. -->";

    /// <summary>0 when every level was solved, 1 when one was not (or could not be read or written).</summary>
    public static int Run(LaunchOptions options, string contentRoot, TextWriter output, TextWriter errors)
    {
        var library = Boot.CreateLibrary(contentRoot, new Log());
        var count = library.TemplatesIn("levels").Count;
        var levels = new List<LevelToSolve>();
        foreach (var given in options.SolveLevels)
        {
            if (given == "all")
            {
                for (var n = 1; n <= count; n++)
                {
                    levels.Add(LevelToSolve.Numbered(n));
                }
            }
            else if (int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                if (n < 1 || n > count)
                {
                    errors.WriteLine($"tintail solve: there is no level {given}: the game has levels 1 to {count}.");
                    return 1;
                }

                levels.Add(LevelToSolve.Numbered(n));
            }
            else if (File.Exists(given))
            {
                levels.Add(LevelToSolve.FromFile(given));
            }
            else
            {
                errors.WriteLine($"tintail solve: '{given}' is neither a level number (1 to {count}), all, nor a level file.");
                return 1;
            }
        }

        var results = Solve(levels, contentRoot);
        var failed = 0;
        foreach (var r in results)
        {
            (r.IsSolved ? output : errors).WriteLine(r);
            failed += r.IsSolved ? 0 : 1;
        }

        if (options.SolveOut is { } file && results.Count == 1 && results[0].Script is { } script)
        {
            if (!Write(file, script, errors))
            {
                return 1;
            }

            output.WriteLine($"the input is in {file}");
        }

        if (options.SolveTable is { } table && !WriteTable(table, results, library, errors))
        {
            return 1;
        }

        return failed == 0 ? 0 : 1;
    }

    /// <summary>Solves the levels side by side, each in worlds of its own, one a core.</summary>
    public static IReadOnlyList<SolveResult> Solve(IReadOnlyList<LevelToSolve> levels, string contentRoot, SolveOptions? options = null)
    {
        var results = new SolveResult[levels.Count];
        var settings = new SolveOptions
        {
            ContentRoot = contentRoot,
            Beam = options?.Beam ?? new SolveOptions().Beam,
            FrameBudget = options?.FrameBudget ?? new SolveOptions().FrameBudget,
        };
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            try
            {
                results[i] = LevelSolver.Solve(levels[i], settings);
            }
            catch (SolverException e)
            {
                results[i] = SolveResult.Unreadable(levels[i], e.Message);
            }
        });
        return results;
    }

    private static bool Write(string file, string text, TextWriter errors)
    {
        try
        {
            AtomicFile.WriteAllText(file, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"tintail solve: {file} cannot be written ({e.Message}).");
            return false;
        }
    }

    /// <summary>Writes the table of the levels solved into <paramref name="file"/> between its two markers (or at its end).</summary>
    private static bool WriteTable(string file, IReadOnlyList<SolveResult> results, ContentLibrary library, TextWriter errors)
    {
        var table = Table(results, library);
        string text;
        try
        {
            text = File.Exists(file) ? File.ReadAllText(file) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tintail solve: {file} cannot be read ({e.Message}).");
            return false;
        }

        return Write(file, WithTable(text, table), errors);
    }

    /// <summary>
    /// <paramref name="text"/> with <paramref name="table"/> between the table's two markers (both added at
    /// its end when it has them not): the text is unchanged when it already holds that table.
    /// </summary>
    public static string WithTable(string text, string table)
    {
        var start = text.IndexOf(TableStart, StringComparison.Ordinal);
        var end = text.IndexOf(TableEnd, StringComparison.Ordinal);
        var block = TableStart + "\n\n" + table + "\n" + TableEnd;
        return start >= 0 && end > start
            ? text[..start] + block + text[(end + TableEnd.Length)..]
            : text + (text.Length == 0 || text.EndsWith('\n') ? "" : "\n") + "\n" + block + "\n";
    }

    /// <summary>
    /// A row a level: its number and file, look and starting colour, its ideas (those it is the first to bring
    /// in, in bold), and its figures; then a row an idea: the level that brings it in, the other ideas new
    /// there, and every level that has it.
    /// </summary>
    public static string Table(IReadOnlyList<SolveResult> results, ContentLibrary library)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var first = new List<(string Idea, string Level, List<string> New)>();
        var where = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var text = new StringBuilder();
        text.Append("| # | level | look | starts | ideas (new ones in bold) | corridor | reaction | difficulty | length |\n");
        text.Append("| ---: | --- | --- | --- | --- | ---: | ---: | ---: | ---: |\n");
        foreach (var r in results)
        {
            var (name, look, start) = Describe(r.Level, library);
            var label = r.Level.File is null ? r.Level.Number.ToString(CultureInfo.InvariantCulture) : name;
            var ideas = new List<string>();
            var fresh = new List<string>();
            foreach (var idea in Ideas(r.Level, name, library))
            {
                var isNew = seen.Add(idea);
                ideas.Add(isNew ? $"**{idea}**" : idea);
                if (isNew)
                {
                    fresh.Add(idea);
                    first.Add((idea, label, fresh));
                    where[idea] = [];
                }

                where[idea].Add(label);
            }

            var figures = r.Figures;
            text.Append(CultureInfo.InvariantCulture, $"| {(r.Level.File is null ? label : "")} | {name} | {look} | {start ?? "Red"} | {(r.Broken ? "does not load" : string.Join(", ", ideas))} | ");
            text.Append(figures is null ? "no solution | | | |\n" : string.Create(
                CultureInfo.InvariantCulture,
                $"{figures.CorridorPixels} px | {(figures.ReactSeconds is { } s ? $"{s:0.00} s" : "—")} | {figures.Difficulty:0.00} | {figures.LengthSeconds:0.0} s |\n"));
        }

        text.Append("\n| idea | brought in by | new with it there | levels with it |\n");
        text.Append("| --- | ---: | --- | --- |\n");
        foreach (var (idea, level, fresh) in first)
        {
            var others = fresh.Where(i => i != idea).ToList();
            var levels = where[idea];
            text.Append(CultureInfo.InvariantCulture, $"| {idea} | {level} | {(others.Count == 0 ? "—" : string.Join(", ", others))} | {levels.Count}: {string.Join(", ", levels)} |\n");
        }

        return text.ToString();
    }

    /// <summary>The ideas of a level, none when it does not load.</summary>
    private static List<string> Ideas(LevelToSolve level, string name, ContentLibrary library)
    {
        try
        {
            var template = level.File is { } f ? library.TemplateFromFile(f).Roots[0] : library.Template($"@levels/{name}");
            return LevelSurvey.Of(template, "Red");
        }
        catch (ContentException)
        {
            return [];
        }
    }

    /// <summary>The level's file name, and the look and starting colour its short form names.</summary>
    private static (string Name, string Look, string? Start) Describe(LevelToSolve level, ContentLibrary library)
    {
        var path = level.File ?? Path.Combine(library.Root!, library.TemplatesIn("levels")[level.Number - 1] + ContentLibrary.Extension);
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            var doc = JsoncParser.Parse(File.ReadAllText(path), path);
            return (name, doc.Get("look")?.Text ?? "—", doc.Get("start")?.Text);
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            return (name, "—", null);
        }
    }
}
