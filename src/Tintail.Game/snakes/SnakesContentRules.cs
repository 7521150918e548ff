/*
 * Reports errors in authored snake content through the ContentCheck it is handed. Check walks the
 * files twice: first to gather the palette's colour names, then to look at each component and
 * judge it by its type. Heads and twin sections are judged on the spot, while bodies go to
 * CheckTwin or CheckEnemy, which share CheckColour and CheckPieces. The palette is the only state
 * carried between the passes, and it travels as an argument.
 */
namespace Tintail.Game.Snakes;

/// <summary>
/// What the twin and enemy snakes expect of authored content and do not check at run time: their
/// colours in the palette, each head directly under its body (the twin's named with "SnakePlayer", so
/// the section's closing trigger switches the whole twin off), piece templates and ready-made pieces
/// that can follow, a death effect with particles, and an opening trigger that names a twin.
/// </summary>
internal sealed class SnakesContentRules : IContentRule
{
    public void Check(ContentCheck check)
    {
        // Ordinal comparison makes names case-sensitive: a pack called "Red" does not cover a
        // snake coloured "red".
        var palette = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in check.Files)
        {
            file.Visit(o =>
            {
                foreach (var pack in o.Get<GameManagerSlither>()?.colpac ?? [])
                {
                    if (pack is not null)
                    {
                        palette.Add(pack.name);
                    }
                }
            });
        }

        // This needs a second pass because a snake's file may come before the one holding the
        // GameManagerSlither; a single pass would judge it against a partial palette.
        foreach (var file in check.Files)
        {
            file.Visit(o =>
            {
                foreach (var c in o.Components)
                {
                    switch (c)
                    {
                        case SecondSnake twin:
                            CheckTwin(check, file, twin, palette);
                            break;
                        // The null test catches both an unset model and a model without a
                        // renderer. SnakeChain.Start derives the piece spacing from that
                        // renderer's depth: a depth of 1.5 gives 1.5 - 1.5 / 1.5 = 0.5.
                        case SecondSnakeHead head when head.snakeHeadObj?.Get<MeshRenderer>() is null:
                            check.Error(file, head, ContentCheck.FieldOf(head, "snakeHeadObj"), "the head's model needs a MeshRenderer (the body measures it)");
                            break;
                        case EnemySnake enemy:
                            CheckEnemy(check, file, enemy, palette);
                            break;
                        case Setactiveg section when section.Snakeobj?.Get<SecondSnake>() is null:
                            check.Error(file, section, ContentCheck.FieldOf(section, "Snakeobj"), "the twin section switches on a twin: an object that carries a SecondSnake");
                            break;
                    }
                }
            });
        }
    }

    private static void CheckTwin(ContentCheck check, ContentFile file, SecondSnake twin, HashSet<string> palette)
    {
        CheckColour(check, file, twin, "anothercolor", twin.anothercolor, palette);
        var head = twin.SnakeHead;
        if (head is null)
        {
            check.Error(file, twin, ContentCheck.FieldOf(twin, "SnakeHead"), "the twin's body needs its head");
        }
        else
        {
            if (head.Object.Parent != twin.Object)
            {
                check.Error(file, twin, ContentCheck.FieldOf(twin, "SnakeHead"), "the twin's head must be a direct child of its body, which the section's closing trigger switches off");
            }

            if (!head.Object.Name.Contains("SnakePlayer", StringComparison.Ordinal))
            {
                check.Error(file, head, head.Object.Path + ":name", "the twin's head is recognised by \"SnakePlayer\" in its name at the section's end");
            }
        }

        // DeathStep looks for the ParticleRenderer on the cloned effect itself; without one, the
        // piece's colour is not applied.
        if (twin.Effectend?.Get<ParticleRenderer>() is null)
        {
            check.Error(file, twin, ContentCheck.FieldOf(twin, "Effectend"), "the death effect needs a ParticleRenderer on its root");
        }

        // The authored isPlayer decides here because the chain is built on creation, before
        // SnakeChain.Start copies the head's flag over it.
        var template = twin.isPlayer ? twin.snakePartPlayerTemplate : twin.snakePartTemplate;
        CheckPieces(check, file, twin, twin.isPlayer ? "snakePartPlayerTemplate" : "snakePartTemplate", template, twin.freePieces, p => p.Get<SecondPiece>() is { thimesh: not null }, "a SecondPiece whose thimesh");
        if (twin.isPlayer)
        {
            // The empty list means ready-made pieces cannot excuse this template: 0 is below
            // PiecesPerGrowth, so it is examined even when freePieces is full.
            CheckPieces(check, file, twin, "snakeFirstPieceTemplate", twin.snakeFirstPieceTemplate, [], p => p.Get<SecondPiece>() is { thimesh: not null }, "a SecondPiece whose thimesh");
        }
    }

    private static void CheckEnemy(ContentCheck check, ContentFile file, EnemySnake enemy, HashSet<string> palette)
    {
        CheckColour(check, file, enemy, "color", enemy.color, palette);
        if (enemy.SnakeHead is null)
        {
            check.Error(file, enemy, ContentCheck.FieldOf(enemy, "SnakeHead"), "the enemy's body needs its head");
        }
        else if (enemy.SnakeHead.Object.Parent != enemy.Object)
        {
            check.Error(file, enemy, ContentCheck.FieldOf(enemy, "SnakeHead"), "the enemy's head must be a direct child of its body, whose colour it takes");
        }

        var template = enemy.isPlayer ? enemy.snakePartPlayerTemplate : enemy.snakePartTemplate;
        CheckPieces(check, file, enemy, enemy.isPlayer ? "snakePartPlayerTemplate" : "snakePartTemplate", template, enemy.freePieces, p => p.Get<EnemyPiece>() is { thismesh: not null }, "an EnemyPiece whose thismesh");
    }

    private static void CheckColour(ContentCheck check, ContentFile file, Component body, string field, string colour, HashSet<string> palette)
    {
        // An empty palette means no colour pack was found, so there is nothing to compare with and
        // the colour is passed over.
        if (palette.Count > 0 && !palette.Contains(colour))
        {
            check.Error(file, body, ContentCheck.FieldOf(body, field), $"\"{colour}\" is not in the palette ({string.Join(", ", palette)})");
        }
    }

    /// <summary>
    /// AddNewPart empties the pool before it clones, so 12 ready-made pieces leave 18 of the first
    /// 30 to the template, while 30 let it stay unset.
    /// </summary>
    private static void CheckPieces(ContentCheck check, ContentFile file, Component body, string field, SceneObject? template, List<SceneObject> ready, Func<SceneObject, bool> follows, string what)
    {
        // Without enough ready-made pieces the body clones the template for the rest of its 30.
        if (ready.Count < Snake.PiecesPerGrowth && (template is null || !follows(template)))
        {
            check.Error(file, body, ContentCheck.FieldOf(body, field), $"a piece template carries {what} is its MeshRenderer");
        }

        foreach (var piece in ready)
        {
            // A null entry would make AddNewPart log an error and add nothing; a piece without its
            // component would join the chain but not follow.
            if (piece is null || !follows(piece))
            {
                check.Error(file, body, ContentCheck.FieldOf(body, "freePieces"), $"every ready-made piece carries {what} is its MeshRenderer");
                // One error per list is enough, since it names the freePieces field and not the
                // entry.
                return;
            }
        }
    }
}
