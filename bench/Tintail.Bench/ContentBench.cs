/*
 * Times content loading against a folder it generates under the temp directory, and against the
 * repository's own content when that is found. Run drives it all: Generate writes the files and
 * returns the scene text, Measure warms up and times parsing, whole loads and validation, and
 * Stepwise loads the generated scene once through a World, frame by frame. Generate must come
 * first, because the figures for the generated scene read its files or its text. The figures go to
 * the console and are not judged: the return value is 0 unless something throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tintail.Engine;
using Tintail.Game;

namespace Tintail.Bench;

/// <summary>
/// Content loading: parsing, building a generated scene of template instances and plain objects (whole,
/// and a few objects per frame as a scene load does), the demo scene, and validating the content folder.
/// </summary>
internal static class ContentBench
{
    private const int Levels = 20;
    private const int ObstaclesPerLevel = 40;

    public static int Run(string[] args)
    {
        var rows = Option(args, "--rows", 500);
        var repeats = Option(args, "--repeats", 10);
        // The process id in the name keeps two benches running at once from writing to, or
        // deleting, each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "tintail-content-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var text = Generate(root, rows);
            // The 2 are the canvas and the game manager; the + 1 is each level's root. With 500
            // rows: 2500 + 2 + 20 * 41 = 3322. The count is worked out here, not taken from the
            // loaded scene, so a change to what Generate writes must be matched here or the
            // per-object figures drift.
            var objects = (rows * 5) + 2 + (Levels * (ObstaclesPerLevel + 1)); // a gate instance makes 3, the obstacle and its glow 2
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"content: generated scene of {rows} rows ({rows} template instances) and a manager naming {Levels} level templates of {ObstaclesPerLevel} obstacles: {objects} objects; scene file {text.Length / 1024} KiB; min / median / max of {repeats} after the JIT has settled"));

            // Parses the text held in memory, so disk reads stay out of this figure.
            var parse = Measure(repeats, () => JsoncParser.Parse(text, "scenes/Track.jsonc"));
            // A new library for each call, so that a repeat cannot reuse what an earlier library
            // instance holds.
            var build = Measure(repeats, () => Boot.CreateLibrary(root, new Log()).LoadScene("Track"));
            // One more load, after the timed ones so that their warm-up has already run. The
            // counter covers this thread alone, so allocations made on other threads would not
            // show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Boot.CreateLibrary(root, new Log()).LoadScene("Track");
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var frames = Stepwise(root);
            // The first and last frames do other work and are printed separately, so they are cut
            // off before the maximum: 8, 2, 3, 1 ms gives 3. With two frames or fewer nothing lies
            // between them, and 0 is shown.
            var worstStep = frames.Count > 2 ? frames[1..^1].Max() : 0.0;

            var repo = Boot.FindContentRoot();
            // Without a repository content folder this row and the validation row are still
            // printed, from a default Spread.
            var demo = repo is null ? default : Measure(repeats, () => Boot.CreateLibrary(repo, new Log()).LoadScene("Demo"));
            var validate = repo is null ? default : Measure(repeats, () => Boot.Validate(repo));

            // Length counts characters, which equal bytes here because the generated text is plain
            // ASCII. For example, 524,288 characters in 5 ms: 512 KiB / 0.005 s / 1024 = 100
            // MiB/s.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"parse                 {parse.Format("F2")} ms  ({text.Length / 1024.0 / (parse.Median / 1000.0) / 1024.0:F1} MiB/s at the median)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"build whole scene     {build.Format("F2")} ms  ({objects / (build.Median / 1000.0):F0} objects/s at the median, {bytes / objects:F0} bytes/object)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stepwise load         {frames.Count,9} frames: first (read, parse) {frames[0]:F2} ms, slowest building step {worstStep:F2} ms, last (scene switch) {frames[^1]:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Demo scene            {demo.Format("F2")} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"validate content/     {validate.Format("F2")} ms"));
            return 0;
        }
        finally
        {
            // In a finally block so that the folder also goes when a measurement throws.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Writes the bench's content folder and returns the scene's text.</summary>
    private static string Generate(string root, int rows)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "pieces"));
        File.WriteAllText(Path.Combine(root, "index.jsonc"), """{ "format": 1, "kind": "index", "buildList": ["Track"], "assets": ["materials.jsonc"] }""");
        File.WriteAllText(Path.Combine(root, "materials.jsonc"), """
            { "format": 1, "kind": "assets", "materials": [ { "name": "Red", "color": "#e0453a" }, { "name": "Blue", "color": "#3f7be0" }, { "name": "Glass", "color": "#8fd4ff66" } ] }
            """);
        // Three objects per instance: the root, Left and Right. The names matter, because the
        // overrides and button targets in the scene rows refer to them. The comma after the last
        // child is deliberate input too: the parser has to accept trailing commas.
        File.WriteAllText(Path.Combine(root, "pieces/gate.jsonc"), """
            { "format": 1, "kind": "template", "root": {
              "name": "ChangeColor Gate", "tag": "Red",
              "components": [ { "type": "BoxCollider", "Size": [6, 3, 0.2] }, { "type": "MeshRenderer", "SharedMaterial": "mat:Glass" } ],
              "children": [
                { "name": "Left", "position": [-3, 1, 0], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Red" } ] },
                { "name": "Right", "position": [3, 1, 0], "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Red" } ] },
              ] } }
            """);
        // Level templates as the game manager names them: 20 levels of 40 obstacles each.
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        var levels = new List<string>();
        for (var l = 0; l < Levels; l++)
        {
            var level = new StringBuilder("{ \"format\": 1, \"kind\": \"template\", \"root\": { \"name\": \"Level\", \"children\": [\n");
            for (var i = 0; i < ObstaclesPerLevel; i++)
            {
                // With two dollar signs only double braces interpolate, so the single ones stay as
                // JSON. The blank line before the closing quotes ends each entry with a line
                // break.
                level.Append(CultureInfo.InvariantCulture, $$"""
                      { "name": "Obstacle {{i}}", "tag": "Red", "position": [0, 0.5, {{i * 5}}],
                        "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Red" }, { "type": "BoxCollider" } ] },

                    """);
            }

            level.Append("] } }\n");
            File.WriteAllText(Path.Combine(root, $"levels/level{l:D2}.jsonc"), level.ToString());
            // References carry the @ prefix and no file extension; they are quoted here so that
            // they can be joined straight into the manager's LevelObject array.
            levels.Add($"\"@levels/level{l:D2}\"");
        }

        var sb = new StringBuilder("{ \"format\": 1, \"kind\": \"scene\", \"objects\": [\n");
        sb.Append("  { \"name\": \"Canvas\", \"components\": [ { \"type\": \"Canvas\" } ] },\n");
        sb.Append(CultureInfo.InvariantCulture, $"  {{ \"name\": \"GameManager\", \"components\": [ {{ \"type\": \"GameManagerSlither\", \"LevelObject\": [{string.Join(", ", levels)}] }} ] }},\n");
        // Row 3, for example, puts Gate 3 and Obstacle 3 at z = 12. Each row exercises a template
        // instance with three kinds of override (tag, component property, active flag), a plain
        // object with a child, a reference by path to the gate's Left, and a comment for the
        // parser to skip.
        for (var i = 0; i < rows; i++)
        {
            var z = (i * 4).ToString(CultureInfo.InvariantCulture);
            var n = i.ToString(CultureInfo.InvariantCulture);
            sb.Append(CultureInfo.InvariantCulture, $$"""
                  // row {{n}}
                  { "instance": "@pieces/gate", "name": "Gate {{n}}", "position": [0, 0, {{z}}],
                    "overrides": { ":tag": "Blue", "Left:MeshRenderer.SharedMaterial": "mat:Blue", "Right:active": false } },
                  { "name": "Obstacle {{n}}", "tag": "Red", "position": [1.5, 0.5, {{z}}], "rotation": [0, 30, 0],
                    "components": [ { "type": "MeshRenderer", "Mesh": "mesh:Cube", "SharedMaterial": "mat:Red" }, { "type": "BoxCollider" },
                                    { "type": "Button", "Target": "Gate {{n}}/Left", "Operation": "Play", "Argument": {{n}} } ],
                    "children": [ { "name": "Glow", "components": [ { "type": "ParticleRenderer", "Burst": 10, "Speed": 3.5 } ] } ] },

                """);
        }

        sb.Append("] }\n");
        var text = sb.ToString();
        // The file and the returned string are the same text, so the parse figure and the load
        // figures describe the same scene.
        File.WriteAllText(Path.Combine(root, "scenes/Track.jsonc"), text);
        return text;
    }

    /// <summary>Loads the scene as the scene manager does, one step per frame: the cost of each frame.</summary>
    private static List<double> Stepwise(string root)
    {
        var world = new World();
        var provider = new ContentSceneProvider(Boot.CreateLibrary(root, new Log()));
        provider.PaceByClock(); // as the window loads
        // The provider has to be in place before LoadAsync asks for a scene by name.
        world.Scenes.Provider = provider;
        var load = world.Scenes.LoadAsync("Track");
        var frames = new List<double>();
        // One pass without warm-up of its own; it relies on Run having loaded the scene many times
        // before. The loop has no frame limit and ends only when the load reports that it is done.
        while (!load.IsDone)
        {
            var t = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        return frames;
    }

    // Runs until the JIT has settled, then times the repeats (ms).
    private static Spread Measure(int repeats, Action run)
    {
        // Settling takes at least five calls despite the minimum of 3, since JitWarmup also
        // compares the times of its default window of five. If the 20 s limit is reached first,
        // the timing below goes ahead all the same.
        new JitWarmup { MinIterations = 3, Limit = TimeSpan.FromSeconds(20) }.Run(run);
        var times = new List<double>();
        for (var i = 0; i < repeats; i++)
        {
            var t = Stopwatch.GetTimestamp();
            run();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        return Spread.Of(times);
    }

    /// <summary>
    /// Reads the integer after the first occurrence of the name. A missing name or value, text that
    /// is not a plain integer, zero and negatives all give the fallback, so "--rows 0" and "--rows
    /// 1,000" both mean 500.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
