namespace Tintail.Engine;

/// <summary>
/// Broken content: the file (relative to the content root), the line, the field and what is wrong.
/// The message reads "scenes/Demo.jsonc:12: Cube:MeshRenderer.Mesh: no mesh named "Cub"".
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>An error at <paramref name="line"/> (from 1) of <paramref name="file"/>, about <paramref name="field"/> (empty for the whole file).</summary>
    public ContentException(string file, int line, string field, string problem)
        : base(Format(file, line, field, problem))
    {
        File = file;
        Line = line;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file's path relative to the content root, with forward slashes ("scenes/Demo.jsonc").</summary>
    public string File { get; }

    /// <summary>The line, from 1, the problem is on (1 when it concerns the whole file).</summary>
    public int Line { get; }

    /// <summary>The field the error is about ("Player/Head:SnakeHead.speed", "position"), or empty for the whole file.</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the place: "no mesh named "Cub"".</summary>
    public string Problem { get; }

    private static string Format(string file, int line, string field, string problem) =>
        field.Length == 0 ? $"{file}:{line}: {problem}" : $"{file}:{line}: {field}: {problem}";
}
