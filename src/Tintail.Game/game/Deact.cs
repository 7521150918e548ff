/// <summary>The trigger that closes a twin section: the twin (its head named with "SnakePlayer") is switched off and the player's range widens again.</summary>
public sealed class Deact : Component
{
    /// <summary>The player's steering range outside twin sections.</summary>
    public static readonly Vec2 FullRange = new(-15f, 15f);

    protected override void OnTriggerContact(Collider other)
    {
        var partner = other.Object;
        if (partner.Name.Contains("SnakePlayer", StringComparison.Ordinal))
        {
            partner.Parent?.SetActive(false);
        }

        if (partner.Name.Contains("Snke", StringComparison.Ordinal))
        {
            var head = partner.Get<SnakeHead>();
            if (head is not null)
            {
                head.ClampPos = FullRange;
            }
        }
    }
}
