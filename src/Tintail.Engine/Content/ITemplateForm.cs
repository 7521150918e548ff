namespace Tintail.Engine;

/// <summary>
/// A shorter way to write a template: a content file of a kind of its own (the game's "level", say) that
/// the form expands into the one root object the full form would write. The library reads such a file
/// wherever it reads a template ("@levels/level01"): the objects it builds, the checks and the errors are
/// those of the full form, at the lines of the short text each node came from.
/// </summary>
public interface ITemplateForm
{
    /// <summary>The file kind this form reads (<c>"kind": "level"</c>); not one of the library's own kinds.</summary>
    string Kind { get; }

    /// <summary>
    /// The template's root object as the full form writes it (<c>{ "name": ..., "children": [...] }</c>),
    /// its nodes carrying the lines of the text they stand for.
    /// </summary>
    /// <exception cref="ContentException">The file is broken where the error says.</exception>
    JsonNode Expand(TemplateFormInput input);
}

/// <summary>What a template form expands: the parsed file, its name, and where to report what is wrong.</summary>
public sealed class TemplateFormInput
{
    private readonly Action<ContentException> _report;

    internal TemplateFormInput(JsonNode document, string file, ContentLibrary library, Action<ContentException> report)
    {
        Document = document;
        File = file;
        Library = library;
        _report = report;
    }

    /// <summary>The file's top object, <c>"format"</c> and <c>"kind"</c> included.</summary>
    public JsonNode Document { get; }

    /// <summary>The file as errors name it (relative to the content folder, or the path it was read from).</summary>
    public string File { get; }

    /// <summary>The file's name without folder and extension ("level01"), which forms may make the root's name from.</summary>
    public string BaseName => System.IO.Path.GetFileNameWithoutExtension(File);

    /// <summary>The library the template is read into (for its materials and templates).</summary>
    public ContentLibrary Library { get; }

    /// <summary>
    /// Reports a fault and goes on with the rest of the file: the validator collects every one; a load
    /// stops at the first (this throws it).
    /// </summary>
    public void Report(ContentException error) => _report(error);

    /// <summary>An error at <paramref name="line"/> of this file.</summary>
    public ContentException Error(int line, string field, string problem) => new(File, line, field, problem);
}
