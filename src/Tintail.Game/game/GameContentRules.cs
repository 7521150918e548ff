/*
 * Checks authored content in two passes over the same files. The first pass visits the game
 * managers and gathers the colour names and level templates they list, checking each manager's
 * glyphs on the way. The second pass uses both collections to decide which files are levels and to
 * test the objects, themes, heads and bodies in them. The order matters because a manager may sit
 * in a later file than the levels and gates that depend on it. Nothing is kept between calls: the
 * collections are locals of Check, handed down to the helpers.
 */
namespace Tintail.Game;

/// <summary>
/// What the game's components expect of authored content and do not check at run time: every colour tag
/// in the palette (a level's starting colour too), the naming of contact partners, a finish line in every
/// level, a level theme only on a level's root with its fog in order, a gate painter with its gate, piece
/// templates that can follow, two sprites per settings switch, and a glyph of its own for each palette
/// colour. The validate command reports each breach at the
/// line that wrote it.
/// </summary>
internal sealed class GameContentRules : IContentRule
{
    public void Check(ContentCheck check)
    {
        // The union of the colour names of all managers found, compared by exact case: with "red"
        // in the palette, a tag "Red" is reported.
        var palette = new HashSet<string>(StringComparer.Ordinal);
        var levels = new List<SceneObject>();
        foreach (var file in check.Files)
        {
            file.Visit(o =>
            {
                var gm = o.Get<GameManagerSlither>();
                if (gm is null)
                {
                    return;
                }

                // Glyphs are compared within one manager only, so a fresh map is made for each;
                // two managers may use the same glyph for different colours.
                var glyphs = new Dictionary<Glyph, string>();
                foreach (var pack in gm.colpac)
                {
                    if (pack is null)
                    {
                        continue;
                    }

                    // Added before the glyph is judged, so an entry with a bad glyph still counts
                    // as a colour and does not cause further errors on the obstacles and gates
                    // that use it.
                    palette.Add(pack.name);

                    // The colour-blind mode shows each colour by its glyph: each needs one of its own.
                    var glyph = Glyphs.Parse(pack.glyph);
                    // The first colour to claim a glyph keeps it. If "red" and then "blue" both
                    // name the same one, the error is raised at the second and "red" stays in the
                    // map. Two entries with the same name may share a glyph, as they are the same
                    // colour to the player.
                    if (glyph == Glyph.None)
                    {
                        check.Error(file, gm, ContentCheck.FieldOf(gm, "colpac"), $"the palette entry \"{pack.name}\" names no known glyph (\"{pack.glyph}\"; one of {string.Join(", ", Glyphs.Names)})");
                    }
                    else if (glyphs.TryGetValue(glyph, out var other) && other != pack.name)
                    {
                        check.Error(file, gm, ContentCheck.FieldOf(gm, "colpac"), $"the palette entries \"{other}\" and \"{pack.name}\" share the glyph \"{pack.glyph}\"; a player who cannot tell the colours apart could not tell them apart either");
                    }
                    else
                    {
                        glyphs[glyph] = pack.name;
                    }
                }

                foreach (var level in gm.LevelObject)
                {
                    if (level is null)
                    {
                        check.Error(file, gm, ContentCheck.FieldOf(gm, "LevelObject"), "a level template is missing (null)");
                    }
                    else
                    {
                        levels.Add(level);
                    }
                }
            });
        }

        // Starts only when the first pass is complete, as palette and levels may be filled from
        // any file.
        foreach (var file in check.Files)
        {
            // A level is recognised by its root being an entry of some manager's LevelObject, not
            // by its path. A file with several roots is not treated as a level.
            var isLevel = file.Roots.Count == 1 && levels.Contains(file.Roots[0]);
            if (isLevel)
            {
                CheckLevel(check, file);
            }

            file.Visit(o => CheckObject(check, file, o, palette));
            // A look (looks/) is a template whose root a level's root is an instance of.
            var themeRoot = isLevel || (file.Kind == "template" && file.Path.StartsWith("looks/", StringComparison.Ordinal));
            // Only the first root of a level or look may carry a theme; for the objects below it
            // the flag is false.
            file.Visit(o => CheckTheme(check, file, o, palette, themeRoot && o == file.Roots[0]));
        }
    }

    /// <summary>
    /// Expects a file with exactly one root, which the caller has tested. The tag and the collider
    /// are counted separately because they serve different things and may sit on different objects;
    /// one of each is enough, and more are accepted. Both errors point at the root, as there is no
    /// object to point at when one is missing.
    /// </summary>
    private static void CheckLevel(ContentCheck check, ContentFile file)
    {
        var finishLines = 0;
        var finishTriggers = 0;
        file.Visit(o =>
        {
            if (o.Tag == SnakeHead.FinishLineTag)
            {
                finishLines++;
            }

            if (o.Name.Contains("Finish", StringComparison.Ordinal) && o.Get<Collider>() is not null)
            {
                finishTriggers++;
            }
        });
        if (finishLines == 0)
        {
            check.Error(file, file.Roots[0], file.Roots[0].Name + ":tag", $"the level has no object tagged \"{SnakeHead.FinishLineTag}\", so its progress bar cannot be measured");
        }

        if (finishTriggers == 0)
        {
            check.Error(file, file.Roots[0], file.Roots[0].Name, "the level has no collider named with \"Finish\", so it cannot be completed");
        }
    }

    private static void CheckObject(ContentCheck check, ContentFile file, SceneObject o, HashSet<string> palette)
    {
        var path = o.Path;
        // With an empty palette the colour checks are skipped here and below; otherwise content
        // without a game manager would have each obstacle and gate reported.
        if (palette.Count > 0 && o.Name.Contains("Obstacle", StringComparison.Ordinal) && !palette.Contains(o.Tag))
        {
            check.Error(file, o, path + ":tag", $"an obstacle's tag is its colour tag, and \"{o.Tag}\" is not in the palette ({string.Join(", ", palette)})");
        }

        var gate = o.Get<ColorChange>();
        // Name and component are checked in both directions. From the name, only an object with a
        // collider must have the component, so a plain parent of gates may carry "ChangeColor" in
        // its name; from the component, the name is required with or without a collider.
        if (o.Name.Contains("ChangeColor", StringComparison.Ordinal) && gate is null && o.Get<Collider>() is not null)
        {
            check.Error(file, o, path, "an object named with \"ChangeColor\" is a colour gate and needs a ColorChange");
        }

        if (gate is not null)
        {
            if (!o.Name.Contains("ChangeColor", StringComparison.Ordinal))
            {
                check.Error(file, gate, path + ":name", "a colour gate is recognised by \"ChangeColor\" in its name");
            }

            if (palette.Count > 0 && !palette.Contains(gate.tagtogive))
            {
                check.Error(file, gate, ContentCheck.FieldOf(gate, "tagtogive"), $"\"{gate.tagtogive}\" is not in the palette ({string.Join(", ", palette)})");
            }
        }

        foreach (var c in o.Components)
        {
            switch (c)
            {
                // The guard is part of the pattern: a manager whose starting colour is known
                // matches no case and passes silently.
                case GameManagerSlither gm when palette.Count > 0 && !palette.Contains(gm.currentColor):
                    check.Error(file, gm, ContentCheck.FieldOf(gm, "currentColor"), $"\"{gm.currentColor}\" is not in the palette");
                    break;
                case SnakeHead head:
                    CheckHead(check, file, head);
                    break;
                case Snake body:
                    CheckBody(check, file, body);
                    break;
                case UIScript ui:
                    if (ui.soundImages.Length < 2)
                    {
                        check.Error(file, ui, ContentCheck.FieldOf(ui, "soundImages"), "two sprites: [off, on]");
                    }

                    if (ui.vibrateImages.Length < 2)
                    {
                        check.Error(file, ui, ContentCheck.FieldOf(ui, "vibrateImages"), "two sprites: [off, on]");
                    }

                    break;
            }
        }
    }

    private static void CheckTheme(ContentCheck check, ContentFile file, SceneObject o, HashSet<string> palette, bool levelRoot)
    {
        if (o.Get<GatePaint>() is { Gate: null } paint)
        {
            check.Error(file, paint, ContentCheck.FieldOf(paint, "Gate"), "the gate whose colour it paints (a ColorChange)");
        }

        if (o.Get<LevelTheme>() is not { } theme)
        {
            return;
        }

        // A misplaced theme does not end the method, so its colour and fog are still checked.
        if (!levelRoot)
        {
            check.Error(file, theme, o.Path, "a LevelTheme belongs on the root of a level template in the game manager's LevelObject list; here nothing reads it");
        }

        // An unset StartColor is null and passes.
        if (palette.Count > 0 && theme.StartColor is { } start && !palette.Contains(start))
        {
            check.Error(file, theme, ContentCheck.FieldOf(theme, "StartColor"), $"\"{start}\" is not in the palette ({string.Join(", ", palette)})");
        }

        // Each end is tested alone for being negative, and the order only when both are set. For
        // example, 10 to 40 passes, 40 to 40 is reported, and 40 with no end passes. The negated
        // comparison also catches NaN when both are set.
        if (theme.FogStart is < 0f || theme.FogEnd is < 0f || (theme.FogStart is { } from && theme.FogEnd is { } to && !(from < to)))
        {
            check.Error(file, theme, ContentCheck.FieldOf(theme, "FogEnd"), $"the fog runs from FogStart to a farther FogEnd, both 0 or more (here {theme.FogStart?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unset"} to {theme.FogEnd?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unset"})");
        }
    }

    private static void CheckHead(ContentCheck check, ContentFile file, SnakeHead head)
    {
        // Deact finds the head by this part of the name before it resets the steering range.
        if (!head.Object.Name.Contains("Snke", StringComparison.Ordinal))
        {
            check.Error(file, head, head.Object.Path + ":name", "the player's head is recognised by \"Snke\" in its name");
        }

        // The null-conditional call makes a missing model and a model without a renderer the same
        // error.
        if (head.snakeHeadObj?.Get<MeshRenderer>() is null)
        {
            check.Error(file, head, ContentCheck.FieldOf(head, "snakeHeadObj"), "the head's model needs a MeshRenderer (the body measures it)");
        }

        if (head.snakeParameters is null)
        {
            check.Error(file, head, ContentCheck.FieldOf(head, "snakeParameters"), "the head needs its body (Snake)");
        }
    }

    private static void CheckBody(ContentCheck check, ContentFile file, Snake body)
    {
        if (body.SnakeHead is null)
        {
            check.Error(file, body, ContentCheck.FieldOf(body, "SnakeHead"), "the body needs its head");
        }

        if (body.speedMultiplier < 1)
        {
            check.Error(file, body, ContentCheck.FieldOf(body, "speedMultiplier"),
                $"a whole number of at least 1 (it multiplies the forward speed; {body.speedMultiplier} would {(body.speedMultiplier == 0 ? "stop the snake" : "run the snake backwards")})");
        }

        // Written as a negation so that NaN, which fails each comparison, is reported along with
        // negative speeds. Positive infinity passes the first test and needs the second.
        if (!(body.speed >= 0f) || float.IsInfinity(body.speed))
        {
            check.Error(file, body, ContentCheck.FieldOf(body, "speed"), $"the forward speed is 0 or more units per second, not {body.speed}");
        }

        // The last argument says whether this kind of body needs the template: a player needs the
        // first two, another snake only the third.
        CheckPieceTemplate(check, file, body, "snakeFirstPieceTemplate", body.snakeFirstPieceTemplate, body.isPlayer);
        CheckPieceTemplate(check, file, body, "snakePartPlayerTemplate", body.snakePartPlayerTemplate, body.isPlayer);
        CheckPieceTemplate(check, file, body, "snakePartTemplate", body.snakePartTemplate, !body.isPlayer);
        // The effect is optional, so null passes; only one that is set must have the renderer.
        if (body.Effectend is not null && body.Effectend.Get<ParticleRenderer>() is null)
        {
            check.Error(file, body, ContentCheck.FieldOf(body, "Effectend"), "the death effect needs a ParticleRenderer on its root");
        }
    }

    private static void CheckPieceTemplate(ContentCheck check, ContentFile file, Snake body, string field, SceneObject? template, bool used)
    {
        if (template is null)
        {
            // A missing template is an error only for a body that uses it. One that is set is
            // checked below even if unused.
            if (used)
            {
                check.Error(file, body, ContentCheck.FieldOf(body, field), "the body builds its chain from this template");
            }

            return;
        }

        var piece = template.Get<Piece>();
        if (piece is null || piece.thimesh is null)
        {
            check.Error(file, body, ContentCheck.FieldOf(body, field), "a piece template carries a Piece whose thimesh is its MeshRenderer");
        }
    }
}
