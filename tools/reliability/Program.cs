/*
 * Runs the reliability suite from the command line and turns its outcome into an exit code. The
 * arguments are parsed first and the repo is found next; a UsageError in either step ends the
 * program with 2 before a scratch folder exists. The chosen sections then run one after another,
 * sharing one SuiteContext, and each fills its own Section with checks, figures and failures,
 * printed as soon as it finishes. The totals over these sections decide between exit code 0 and 1.
 */
using System.Diagnostics;
using System.Globalization;
using Tintail.Reliability;

// reliability [--long MINUTES] [--seed N] [--only kill,inputs,faults,soak] [--jobs N] [--tintail PATH] [--scratch DIR]
// The short form (no --long) is what CI runs; see docs/reliability.md.
SuiteOptions options;
string? tintail = null;
try
{
    (options, tintail) = ParseArgs(args);
}
catch (UsageError ex)
{
    Console.Error.WriteLine($"reliability: {ex.Message}");
    Console.Error.WriteLine("usage: reliability [--long MINUTES] [--seed N] [--only kill,inputs,faults,soak] [--jobs N] [--tintail PATH] [--scratch DIR]");
    return 2;
}

Repo repo;
try
{
    repo = Repo.Find(tintail);
}
catch (UsageError ex)
{
    Console.Error.WriteLine($"reliability: {ex.Message}");
    return 2;
}

using var scratch = new Scratch(options.ScratchRoot);

// Stopped with Ctrl+C or SIGTERM: end the game runs still going, keep the folders for a look.
void Stop(System.Runtime.InteropServices.PosixSignalContext context)
{
    // Cancelling the signal's default handling lets this handler finish its work and choose the
    // exit code, 130 for both signals. Environment.Exit runs no using disposals, so scratch is not
    // disposed on this path.
    context.Cancel = true;
    GameProcess.KillAll();
    Console.WriteLine($"reliability: stopped; the runs still going were killed; the folders are under {scratch.Root}");
    Environment.Exit(130);
}

using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
var context = new SuiteContext(repo, options, scratch);
var form = options.IsLong ? $"long form, {options.Long.TotalMinutes:0.#} min" : "short form";
Console.WriteLine($"reliability: {form}, seed {options.Seed}, {options.Jobs} runs at a time, game {repo.Tintail}");

(string Key, string Title, Action<SuiteContext, Section> Run)[] sections =
[
    ("inputs", "hostile inputs", HostileInputs.Run),
    ("faults", "promotion server faults", PromoFaults.Run),
    ("kill", "kill at random", KillLoop.Run),
    ("soak", "random input over every level", Soak.Run),
];

var results = new List<Section>();
var total = Stopwatch.StartNew();
foreach (var (key, title, run) in sections)
{
    // An empty set selects every section. The order is that of the table above, so "--only
    // soak,inputs" still runs inputs first.
    if (options.Only.Count > 0 && !options.Only.Contains(key))
    {
        continue;
    }

    var section = new Section(title);
    var watch = Stopwatch.StartNew();
    try
    {
        run(context, section);
    }
    catch (UsageError ex)
    {
        section.Fail($"cannot run: {ex.Message}");
    }
    catch (AggregateException ex)
    {
        // Parallel.For, which the kill section uses, wraps what its lines throw in an
        // AggregateException. Each inner exception is recorded as a failure, so the suite goes on
        // to the next section but ends with exit code 1.
        foreach (var inner in ex.Flatten().InnerExceptions)
        {
            section.Fail($"the section broke off: {inner}");
        }
    }

    section.Elapsed = watch.Elapsed;
    results.Add(section);
    Console.WriteLine($"== {title}: {section.Checks} checks, {section.Failures.Count} failed, {section.Elapsed.TotalSeconds:0} s");
    foreach (var (figure, value) in section.Figures.OrderBy(f => f.Key, StringComparer.Ordinal))
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   {figure}: {value}"));
    }

    foreach (var failure in section.Failures)
    {
        Console.WriteLine("   FAILED " + failure);
    }
}

var failed = results.Sum(r => r.Failures.Count);
var checks = results.Sum(r => r.Checks);
if (scratch.AnyKept)
{
    Console.WriteLine($"reliability: the folders of the failed checks are kept under {scratch.Root}");
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reliability: {checks} checks, {failed} failed, {total.Elapsed.TotalSeconds:0} s"));
return failed == 0 ? 0 : 1;

static (SuiteOptions, string?) ParseArgs(string[] args)
{
    var o = new SuiteOptions();
    string? tintail = null;
    for (var i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop's own i++ then steps past it: with "--seed 5" at
        // index 0, i becomes 1 here and 2 for the next option. At the end of the arguments i stays
        // put, and the message names the option itself.
        string Value() => i + 1 < args.Length ? args[++i] : throw new UsageError($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--long":
                var minutes = Value();
                // NaN fails m > 0 and infinity fails the upper bound, so TimeSpan.FromMinutes gets
                // only values it can hold. The kill section takes 0.45 of this time: 10 minutes
                // give it 4.5.
                o = o with
                {
                    Long = double.TryParse(minutes, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && m < 100_000
                        ? TimeSpan.FromMinutes(m)
                        : throw new UsageError($"--long needs minutes greater than 0, not '{minutes}'"),
                };
                break;
            case "--seed":
                var seed = Value();
                // NumberStyles.None admits digits alone, so "-1", "+5" and "1,000" are refused.
                o = o with { Seed = ulong.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new UsageError($"--seed needs a whole number, not '{seed}'") };
                break;
            case "--jobs":
                var jobs = Value();
                // Accepts 1 to 999. The kill section starts this many parallel lines, each with
                // its own data folder and server.
                o = o with { Jobs = int.TryParse(jobs, NumberStyles.None, CultureInfo.InvariantCulture, out var j) && j is > 0 and < 1000 ? j : throw new UsageError($"--jobs needs a number from 1, not '{jobs}'") };
                break;
            case "--only":
                var only = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
                foreach (var name in only)
                {
                    if (name is not ("kill" or "inputs" or "faults" or "soak"))
                    {
                        throw new UsageError($"--only takes kill, inputs, faults, soak, not '{name}'");
                    }
                }

                o = o with { Only = only };
                break;
            case "--tintail":
                tintail = Value();
                break;
            case "--scratch":
                o = o with { ScratchRoot = Path.GetFullPath(Value()) };
                break;
            default:
                throw new UsageError($"unknown argument '{args[i]}'");
        }
    }

    return (o, tintail);
}
