namespace Tintail.Game.Ads;

/// <summary>
/// The one-in-P test shared by the interstitial, the cross-promotion and the rate prompt: a fresh draw
/// r in 0..9 passes when r % P is 0. The remainder takes the sign of r, so a negative P acts like its
/// magnitude; any P of 10 or more leaves only r = 0, a 10% chance.
/// </summary>
public static class PriorityDraw
{
    /// <summary>Draws from the running world's random source. A priority of 0 means "off": it never passes (and draws nothing).</summary>
    public static bool Pass(int priority) => priority != 0 && Pass(World.RequireRunning("PriorityDraw.Pass"), priority);

    /// <summary>Draws from <paramref name="world"/>'s random source; a priority of 0 never passes and draws nothing.</summary>
    public static bool Pass(World world, int priority)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (priority == 0)
        {
            return false;
        }

        return Passes(priority, world.Random.Range(0, 10));
    }

    /// <summary>Whether the draw <paramref name="r"/> passes with divisor <paramref name="priority"/>.</summary>
    public static bool Passes(int priority, int r) => priority != 0 && r % priority == 0;
}
