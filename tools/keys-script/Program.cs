using System.Globalization;
using Tintail.Desktop.Headless;
using Tintail.Game;

// keys-script [--check] [LEVEL...]
// For each level of content/levels/ (every .jsonc file, in the ordinal order of the names as the game lists them; or only the numbers given), makes
// levelNN.keys.input from the drag script levelNN.input: the arrow keys held so the head follows the
// drag's path, checked by a replay that completes the level. --check only replays the keys-only
// scripts there are and reports each. Exit 0 when every level has a keys-only script that completes it.
var check = args.Contains("--check");
var wanted = new HashSet<int>();
foreach (var a in args)
{
    if (a != "--check")
    {
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
        {
            Console.Error.WriteLine($"keys-script: '{a}' is not a level number (1, 2, ...); usage: keys-script [--check] [LEVEL...]");
            return 2;
        }

        wanted.Add(n);
    }
}

var root = Boot.FindContentRoot();
if (root is null)
{
    Console.Error.WriteLine("keys-script: no content folder found above the tool.");
    return 2;
}

var levels = Directory.GetFiles(Path.Combine(root, "levels"), "*.jsonc").Order(StringComparer.Ordinal).ToArray();
var failed = 0;
for (var i = 0; i < levels.Length; i++)
{
    var number = i + 1;
    if (wanted.Count > 0 && !wanted.Contains(number))
    {
        continue;
    }

    var name = Path.GetFileNameWithoutExtension(levels[i]);
    var dragFile = Path.Combine(root, "levels", name + ".input");
    var keysFile = Path.Combine(root, "levels", name + ".keys.input");
    if (check)
    {
        if (!File.Exists(keysFile))
        {
            Console.WriteLine($"{name}: no keys-only script ({Path.GetFileName(keysFile)})");
            failed++;
            continue;
        }

        var problem = KeysOnlyScript.Check(i, File.ReadAllText(keysFile), root);
        Console.WriteLine($"{name}: {problem ?? "completed"}");
        failed += problem is null ? 0 : 1;
        continue;
    }

    if (!File.Exists(dragFile))
    {
        Console.WriteLine($"{name}: no drag script ({Path.GetFileName(dragFile)}) to make one from; write {Path.GetFileName(keysFile)} by hand or with tintail --record");
        failed++;
        continue;
    }

    var header = $"# Level {number}, keys only: the arrow keys steer the head along the path of {name}.input.\n" +
        "# Made by tools/keys-script (see docs/headless.md); make it again when the level or its drag script changes.\n";
    var result = KeysOnlyScript.Convert(i, InputScript.Load(dragFile), header, root);
    if (result.Text is null)
    {
        Console.WriteLine($"{name}: {result.Report}");
        failed++;
        continue;
    }

    File.WriteAllText(keysFile, result.Text);
    Console.WriteLine($"{name}: {result.Report}; wrote {Path.GetFileName(keysFile)}");
}

return failed == 0 ? 0 : 1;
