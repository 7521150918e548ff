/// <summary>The trigger that opens a twin section: it switches the twin snake on and narrows the player's steering range.</summary>
public sealed class Setactiveg : Component
{
    // Every piece of both snakes passes through the trigger and is named in the log: the line of each
    // name is made once by this trigger, not again at every contact.
    private readonly Dictionary<string, string> _lines = new(StringComparer.Ordinal);

    public Vec2 Clamps = new(-15f, 0f);

    public SceneObject? Snakeobj;

    protected override void OnTriggerContact(Collider other)
    {
        var partner = other.Object;
        if (!_lines.TryGetValue(partner.Name, out var line))
        {
            line = partner.Name + "+++++++++++++";
            _lines.Add(partner.Name, line);
        }

        World.Log.Info(line);
        if (!partner.Name.Contains("Snke", StringComparison.Ordinal))
        {
            return;
        }

        Snakeobj?.SetActive(true);
        var head = partner.Get<SnakeHead>();
        if (head is not null)
        {
            head.ClampPos = Clamps;
        }
    }
}
