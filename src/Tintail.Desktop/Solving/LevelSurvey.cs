/*
 * Turns a level's object tree into a list of idea names. `Of` seeds a set with two ideas, and
 * `Walk` goes down the tree depth first, adding to that same set what each object's components
 * show. The set drops repeats, so an idea is listed once however often the level uses it. `Of`
 * then sorts the names by `Order`, so a name added in `Walk` must match its entry there exactly to
 * take its place in the ramp.
 */
using Tintail.Game;

namespace Tintail.Desktop.Solving;

/// <summary>
/// The ideas a level puts to the player, read from its objects: the colours the snake plays in, the kinds
/// of gate, twin sections (mirrored or not), enemy snakes (still or moving) and each kind of mover.
/// </summary>
public static class LevelSurvey
{
    /// <summary>The ideas in the order a ramp brings them in; a level's are listed in this order.</summary>
    public static readonly string[] Order =
    [
        "walls", "Red", "Blue", "Green", "Yellow", "gate", "half gates", "twin", "mirrored twin", "enemy", "moving enemy",
        "shuttle", "eased shuttle", "sway", "spin", "slide", "grow", "walk", "zigzag", "circle", "arc", "spiral",
        "sweep", "swing", "breathe", "wobble",
    ];

    /// <summary>The ideas of the level template <paramref name="level"/>; <paramref name="defaultColour"/> is the game scene's starting colour.</summary>
    public static List<string> Of(SceneObject level, string defaultColour)
    {
        ArgumentNullException.ThrowIfNull(level);
        // "walls" goes in without a look at the level; a level with no theme, or a theme with a
        // null start colour, counts as starting in `defaultColour`.
        var found = new HashSet<string>(StringComparer.Ordinal) { "walls", level.Get<LevelTheme>()?.StartColor ?? defaultColour };
        Walk(level, found);
        var list = new List<string>();
        foreach (var idea in Order)
        {
            // `Remove` both tests and takes out, so after the loop the set holds just the names
            // `Order` lacks.
            if (found.Remove(idea))
            {
                list.Add(idea);
            }
        }

        // Colours come from the level's own tags, so one outside `Order`, say "Purple", is still
        // reported, after the ramp's ideas and in ordinal order to keep the result stable.
        list.AddRange(found.Order(StringComparer.Ordinal));
        return list;
    }

    private static void Walk(SceneObject o, HashSet<string> found)
    {
        if (o.Get<ColorChange>() is { } gate)
        {
            found.Add(gate.tagtogive);
            // Width is judged in world units: a box 10 wide scaled by 2.5 is 25, a half gate,
            // while exactly 30, or no box at all, is a full gate.
            found.Add(o.Get<BoxCollider>() is { } box && box.Size.X * o.Transform.LossyScale.X < 30f ? "half gates" : "gate");
        }

        if (o.Get<SecondSnake>() is { } twin)
        {
            found.Add(twin.anothercolor);
            // The search takes in inactive objects, so a twin head that is switched off still
            // shows whether it is mirrored; with no head found the section counts as plain.
            found.Add(o.GetInChildren<SecondSnakeHead>(includeInactive: true) is { mirror: true } ? "mirrored twin" : "twin");
        }

        if (o.Get<EnemySnakeHead>() is not null)
        {
            found.Add(o.Get<move>() is { } m && m.distance != Vec3.Zero ? "moving enemy" : "enemy");
            // Stops before the movers and children, so an enemy's own `move` is not listed as
            // "slide" too.
            return;
        }

        foreach (var c in o.Components)
        {
            switch (c)
            {
                case ScrMoveInPathsManagerHelper path:
                    found.Add(path.PathsEnum switch
                    {
                        Paths.TwoPoints => path.TwoPointClassClone.Linear ? "shuttle" : "eased shuttle",
                        Paths.Polygon => "walk",
                        Paths.Circular => path.CircularClassClone.IsArc ? "arc" : "circle",
                        _ => "spiral",
                    });
                    break;
                case SmoothSineMovement sine:
                    // One component can hold movements on several axes, and so add up to three
                    // ideas.
                    foreach (var m in sine.movements)
                    {
                        found.Add(m.axis switch
                        {
                            Axis.POSITION_X or Axis.POSITION_Y or Axis.POSITION_Z => "sway",
                            Axis.SCALE_X or Axis.SCALE_Y or Axis.SCALE_Z => "breathe",
                            _ => "wobble",
                        });
                    }

                    break;
                case MoveAndStop:
                    found.Add("sweep");
                    break;
                case MoveInZigzag:
                    found.Add("zigzag");
                    break;
                case Newsc:
                    found.Add("swing");
                    break;
                case RotateObject:
                    found.Add("spin");
                    break;
                case move:
                    found.Add("slide");
                    break;
                case Scale:
                    found.Add("grow");
                    break;
            }
        }

        foreach (var child in o.Children)
        {
            Walk(child, found);
        }
    }
}
