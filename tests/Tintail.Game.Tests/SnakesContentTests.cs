/*
 * Builds a small content folder whose twin, enemy and trigger each break the rules for their kind,
 * then runs the validator over it. The index lists one scene, the scene's game manager refers to
 * the level template, and that template holds the faulty objects. Every expected message must turn
 * up somewhere in the validator's lines.
 */
namespace Tintail.Game.Tests;

public sealed class SnakesContentTests
{
    [Fact]
    public void The_validator_reports_what_twins_and_enemies_expect_of_their_content()
    {
        using var folder = new TempContent();
        folder.File("index.jsonc", """{ "format": 1, "kind": "index", "buildList": ["Game"] }""");
        folder.File("levels/piece.jsonc", """{ "format": 1, "kind": "template", "root": { "name": "Piece" } }""");
        // One object can break several rules. The twin's head sits under Holder, so it is not a
        // direct child, and its name lacks "SnakePlayer". Loose stands beside Enemy and has no
        // EnemyPiece or SecondSnake, so it is wrong as the enemy's head, as a ready-made piece and
        // as the trigger's target. Effectend, snakeHeadObj and the enemy's own piece template are
        // left out altogether, which must be reported too.
        folder.File("levels/twins.jsonc", """
            { "format": 1, "kind": "template", "root": { "name": "Twins", "children": [
              { "name": "Twin", "active": false,
                "components": [ { "type": "SecondSnake", "anothercolor": "Pink", "SnakeHead": "Twins/Twin/Holder/Head", "snakePartTemplate": "@levels/piece" } ],
                "children": [ { "name": "Holder", "children": [ { "name": "Head", "components": [ { "type": "SecondSnakeHead" } ] } ] } ] },
              { "name": "Enemy", "components": [ { "type": "EnemySnake", "color": "Teal", "SnakeHead": "Twins/Loose", "freePieces": ["Twins/Loose"] } ] },
              { "name": "Loose", "components": [ { "type": "EnemySnakeHead" } ] },
              { "name": "TwinStart", "components": [ { "type": "Setactiveg", "Snakeobj": "Twins/Loose" } ] },
            ] } }
            """);
        // The palette holds only Red, which is what makes Pink and Teal unknown colours.
        folder.File("scenes/Game.jsonc", """
            { "format": 1, "kind": "scene", "objects": [
              { "name": "GameManager", "components": [ { "type": "GameManagerSlither", "currentColor": "Red",
                  "colpac": [ { "Colortouse": "#ff0000", "name": "Red" } ], "LevelObject": ["@levels/twins"] } ] },
            ] }
            """);

        var lines = Boot.Validate(folder.Root).Lines;
        string[] expected =
        [
            "Twins/Twin:SecondSnake.anothercolor: \"Pink\" is not in the palette (Red)",
            "Twins/Twin:SecondSnake.SnakeHead: the twin's head must be a direct child of its body",
            "Twins/Twin/Holder/Head:name: the twin's head is recognised by \"SnakePlayer\"",
            "Twins/Twin:SecondSnake.Effectend: the death effect needs a ParticleRenderer",
            "Twins/Twin:SecondSnake.snakePartTemplate: a piece template carries a SecondPiece",
            "Twins/Twin/Holder/Head:SecondSnakeHead.snakeHeadObj: the head's model needs a MeshRenderer",
            "Twins/Enemy:EnemySnake.color: \"Teal\" is not in the palette (Red)",
            "Twins/Enemy:EnemySnake.SnakeHead: the enemy's head must be a direct child of its body",
            "Twins/Enemy:EnemySnake.snakePartTemplate: a piece template carries an EnemyPiece",
            "Twins/Enemy:EnemySnake.freePieces: every ready-made piece carries an EnemyPiece",
            "Twins/TwinStart:Setactiveg.Snakeobj: the twin section switches on a twin",
        ];
        // Matching by substring lets a line carry more text around the message, and neither the
        // order of the lines nor extra ones fail the test.
        foreach (var e in expected)
        {
            Assert.Contains(lines, l => l.Contains(e, StringComparison.Ordinal));
        }

    }
}
