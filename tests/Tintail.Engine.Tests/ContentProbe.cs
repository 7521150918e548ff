namespace Tintail.Engine.Tests;

public enum CxMood
{
    Calm,
    Angry = 5,
}

/// <summary>A palette entry as the game writes them: a plain record of public fields.</summary>
public sealed class CxPack
{
    public Rgba Colortouse;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Named as the game's palette entry names it, for the content reader to match.")]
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
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Named as the game's palette list, for the content reader to match.")]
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

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A button's operation, found on the component by name.")]
    public void Poke()
    {
    }
}

/// <summary>A component slow to build: setting <see cref="BuildMs"/> takes that long, as building an object would on a slow machine.</summary>
public sealed class CxSlow : Component
{
    private float _buildMs;

    [Authored]
    public float BuildMs
    {
        get => _buildMs;
        set
        {
            _buildMs = value;
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(value * System.Diagnostics.Stopwatch.Frequency / 1000);
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(10);
            }
        }
    }
}
