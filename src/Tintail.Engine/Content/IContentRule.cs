namespace Tintail.Engine;

/// <summary>
/// A check of authored content that the validator runs after loading every file: the game registers
/// its own (colour tags in the palette, naming conventions, a finish line in every level) on the library.
/// </summary>
public interface IContentRule
{
    /// <summary>Looks at the loaded files and reports what is wrong with them.</summary>
    void Check(ContentCheck check);
}

/// <summary>What a rule sees (every loaded file and the library) and where it reports.</summary>
public sealed class ContentCheck
{
    private readonly List<ContentException> _errors;

    internal ContentCheck(ContentLibrary library, IReadOnlyList<ContentFile> files, List<ContentException> errors)
    {
        Library = library;
        Files = files;
        _errors = errors;
    }

    /// <summary>The library being checked: its materials, sprites, sounds and component types.</summary>
    public ContentLibrary Library { get; }

    /// <summary>Every scene and template that loaded (with the parts that were not broken).</summary>
    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>Reports a problem with <paramref name="at"/> (an object or component of <paramref name="file"/>).</summary>
    public void Error(ContentFile file, object? at, string field, string message) =>
        _errors.Add(new ContentException(file.Path, at is null ? 1 : file.LineOf(at), field, message));

    /// <summary>The field text errors use for a component's member: "Path/To/Object:Type.member".</summary>
    public static string FieldOf(Component component, string member) =>
        $"{component.Object.Path}:{component.GetType().Name}.{member}";
}
