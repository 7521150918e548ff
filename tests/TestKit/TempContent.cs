namespace Tintail.TestKit;

/// <summary>A throw-away content folder for one test: files written by hand, scenes and templates in the content format.</summary>
public sealed class TempContent() : TempFolder("tintail-content-")
{
    /// <summary>Writes <paramref name="text"/> to <paramref name="relative"/> in the folder.</summary>
    public TempContent File(string relative, string text)
    {
        Write(relative, text);
        return this;
    }

    /// <summary>Writes a scene file with the given root objects (JSON text of the "objects" list's items).</summary>
    public TempContent Scene(string name, string objects) =>
        File($"scenes/{name}.jsonc", $"{{ \"format\": 1, \"kind\": \"scene\", \"objects\": [\n{objects}\n] }}\n");

    public TempContent Template(string path, string root) =>
        File(path + ".jsonc", $"{{ \"format\": 1, \"kind\": \"template\", \"root\":\n{root}\n}}\n");

    /// <summary>A library over the folder that knows the components of the test assembly too.</summary>
    public ContentLibrary Library()
    {
        var lib = new ContentLibrary(Root);
        lib.AddAssembly(typeof(TempContent).Assembly);
        return lib;
    }
}
