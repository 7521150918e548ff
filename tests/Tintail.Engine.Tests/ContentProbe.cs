namespace Tintail.Engine.Tests;

/// <summary>A throw-away content folder for one test.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tintail-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Writes a scene file with the given root objects (JSON text of the "objects" list's items).</summary>
    public ContentFolder Scene(string name, string objects) =>
        Write($"scenes/{name}.jsonc", $"{{ \"format\": 1, \"kind\": \"scene\", \"objects\": [\n{objects}\n] }}\n");

    public ContentFolder Template(string path, string root) =>
        Write(path + ".jsonc", $"{{ \"format\": 1, \"kind\": \"template\", \"root\":\n{root}\n}}\n");

    public ContentLibrary Library()
    {
        var lib = new ContentLibrary(Root);
        lib.AddAssembly(typeof(ContentFolder).Assembly);
        return lib;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public enum CxMood
{
    Calm,
    Angry = 5,
}

/// <summary>A palette entry as the game writes them: a plain record of public fields.</summary>
public sealed class CxPack
{
    public Rgba Colortouse;
    public string name = "";
}

/// <summary>A component with one authored member of every kind content can set.</summary>
public sealed class CxProbe : Component
{
    public int Count;
    public float Speed = 3f;
    public long Big;
    public byte Small;
    public CxMood Mood;
    public Vec2 Range;
    public Vec3 Offset;
    public Quat Turn = Quat.Identity;
    public Rgba Tint;
    public string Note = "";
    public List<CxPack> colpac = [];
    public CxPack[] Packs = [];
    public List<int> Numbers = [];
    public SceneObject? Target;
    public Transform? Follow;
    public Label? Text;
    public List<Transform> Chain = [];
    public SceneObject[] LevelObject = [];
    public Material? Mat;
    public Mesh? Shape;
    public Sprite? Icon;
    public AudioClip? Sound;
    public float? Maybe;

    [Authored]
    public int Hidden { get; set; }

    public void Poke()
    {
    }
}
