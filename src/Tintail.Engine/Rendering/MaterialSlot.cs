namespace Tintail.Engine;

/// <summary>
/// A renderer's material: the shared one it was given, and its own copy made from it on first access
/// (so painting one renderer does not paint the others). A clone starts with the original's current
/// material as its shared one and no copy of its own.
/// </summary>
internal struct MaterialSlot
{
    public static readonly Material Default = new("Default", new Rgba(0.8f, 0.8f, 0.8f));

    private Material? _own;

    public Material? Shared;

    public readonly Material Draw => Shared ?? Default;

    public Material Own()
    {
        if (_own is null)
        {
            var shared = Draw;
            _own = shared.Copy(shared.Name + " (Instance)");
            Shared = _own;
        }

        return _own;
    }

    public void SetOwn(Material material)
    {
        _own = material;
        Shared = material;
    }
}
