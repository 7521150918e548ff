/*
 * Turns one text row of a level (a wall, block, gate, pair of gates, enemy or twin section) into
 * JSON nodes appended to the level's _children. Each public method takes the row's leading words,
 * then the options held from clauses[1] on, and reads both before it adds a node, so a row refused
 * while being read leaves no nodes behind. Walls and blocks share one path: Options gathers the
 * movers into a single Mover and Place writes the nodes. Rows share the level's counters, which
 * number the node names, so the order in which rows are written decides those names.
 */
namespace Tintail.Game.LevelFiles;

/// <summary>The kinds of row.</summary>
internal sealed partial class LevelWriter
{
    /// <summary>One row being written: its z, its words and the clauses after its first comma.</summary>
    private sealed class RowContext(LevelWriter level, Nodes n, double z, string text, int line, string field, string[] clauses)
    {
        /// <summary>
        /// Each call makes a new reader at the start of clause i. Its errors quote the whole row,
        /// so a fault in a later clause still shows which row it came from.
        /// </summary>
        private Words Clause(int i) => new(clauses[i], p => level._input.Error(line, field, $"{p} in \"{text}\""));

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Error(...)", which
        /// also lets it stand inside a conditional expression, as in Enemy.
        /// </summary>
        private ContentException Error(string problem) => level._input.Error(line, field, $"{problem} in \"{text}\"");

        /// <summary>Lanes left to right across the whole track: "Yellow 4.65 | open 6 Red | Blue 16.65".</summary>
        public void Wall(Words words)
        {
            var rest = new List<string>();
            while (!words.AtEnd)
            {
                rest.Add(words.Word("a lane"));
            }

            // The words are joined and split again so that a '|' separates lanes whether or not it
            // has spaces round it. A wall with no words gives one empty lane, which the loop
            // refuses.
            var lanes = string.Join(' ', rest).Split('|');
            var depth = BlockDepth;
            // Must come before the lanes are read: a "depth D" clause replaces BlockDepth here,
            // and that value is the default for each lane that gives no depth of its own.
            var mover = Options(allowMovers: true, ref depth);
            var blocks = new List<(string Colour, double X, double Width, double Depth)>();
            var marks = new List<(string Colour, double X, double Width, double Depth)>();
            // The running left edge. In the example above, Yellow is centred at -TrackHalf +
            // 2.325, the opening with its Red block at -TrackHalf + 7.65 and Blue at -TrackHalf +
            // 18.975; the last edge is -TrackHalf + 27.3.
            var left = -TrackHalf;
            foreach (var laneText in lanes)
            {
                var lane = new Words(laneText, p => Error(p));
                if (lane.AtEnd)
                {
                    throw Error("a lane between two '|' is empty");
                }

                // Tested before the colour, because otherwise "open" would be read as a colour's
                // name.
                if (lane.Take("open"))
                {
                    var gap = lane.Positive("an opening's width");
                    if (!lane.AtEnd)
                    {
                        var colour = level.Colour(lane, "the colour of the block in the opening");
                        // The default width is checked against the opening too, so an opening
                        // narrower than MarkWidth can hold a block only if the row gives it a
                        // smaller width.
                        var mark = lane.AtEnd ? MarkWidth : lane.Positive("the width of the block in the opening");
                        if (mark > gap + 1e-9)
                        {
                            throw Error($"a block {Nodes.Text(mark)} wide does not fit an opening {Nodes.Text(gap)} wide");
                        }

                        marks.Add((colour, left + (gap / 2), mark, MarkDepth));
                    }

                    lane.End("an opening (open WIDTH, or open WIDTH COLOUR [WIDTH])");
                    // An opening takes up width even when nothing stands in it; without this step
                    // the later lanes would shift left and the total would fall short.
                    left += gap;
                    continue;
                }

                var c = level.Colour(lane, "a lane's colour (or open)");
                var (width, laneDepth) = Size(lane, depth);
                lane.End("a lane (COLOUR WIDTH, or open WIDTH)");
                blocks.Add((c, left + (width / 2), width, laneDepth));
                left += width;
            }

            // left began at -TrackHalf, so it ends at +TrackHalf when the widths add up to the
            // whole track. The tolerance absorbs rounding in the written widths.
            if (Math.Abs(left - TrackHalf) > 0.005)
            {
                throw Error($"the lanes are {Nodes.Text(left + TrackHalf)} wide; a wall's lanes span the track's {Nodes.Text(2 * TrackHalf)}");
            }

            // The wall's blocks in the order of their lanes, then the blocks set in its openings.
            blocks.AddRange(marks);
            Place(blocks, mover);
        }

        /// <summary>One block: "block Blue 8 at -10" (width, or width x depth).</summary>
        public void Block(Words words)
        {
            var colour = level.Colour(words, "the block's colour");
            var depth = BlockDepth;
            var (width, d) = Size(words, depth);
            words.Expect("at", "before the block's x");
            var x = words.Number("the block's x");
            words.End("a block (block COLOUR WIDTH at X)");
            // Options runs after Size here, so for a block the "depth D" clause wins: "block Blue
            // 8x2 at 0, depth 3" is 3 deep. In a wall it is the other way round, and a lane
            // written 8x2 stays 2 deep.
            var mover = Options(allowMovers: true, ref d);
            Place([(colour, x, width, d)], mover, single: true);
        }

        /// <summary>"gate Blue" across the track; "gate Blue left" (or right) over a half; "gate Blue at 8.25", a half gate there.</summary>
        public void Gate(Words words)
        {
            var colour = level.Colour(words, "the colour the gate gives");
            // Null means no side was named, and GateNode then writes the full gate at x 0. A half
            // gate is centred on its half, a quarter of the track's width from the middle.
            double? x = words.Take("left") ? -TrackHalf / 2 : words.Take("right") ? TrackHalf / 2 : words.Take("at") ? words.Number("the half gate's x") : null;
            words.End("a gate (gate COLOUR [left|right|at X])");
            NoOptions();
            level._children.Add(GateNode(colour, x));
        }

        /// <summary>Two half gates: "gates Yellow | Blue".</summary>
        public void Gates(Words words)
        {
            var left = level.Colour(words, "the left gate's colour");
            words.Expect("|", "between the two gates' colours");
            var right = level.Colour(words, "the right gate's colour");
            words.End("two half gates (gates COLOUR | COLOUR)");
            NoOptions();
            // The left gate goes first and takes the lower number: if no gate came before, "gates
            // Yellow | Blue" gives ChangeColorYellow0 and ChangeColorBlue1.
            level._children.Add(GateNode(left, -TrackHalf / 2));
            level._children.Add(GateNode(right, TrackHalf / 2));
        }

        /// <summary>A gate across the track (@track/gate), or one across half of it at <paramref name="x"/> (@track/halfgate).</summary>
        private JsonNode GateNode(string colour, double? x) =>
            n.Obj(
                ("name", n.Str($"ChangeColor{colour}{level._gates++}")),
                ("instance", n.Str(x is null ? "@track/gate" : "@track/halfgate")),
                ("position", n.Vec(x ?? 0, 0, z)),
                ("overrides", n.Obj((":ColorChange.tagtogive", n.Str(colour)))));

        /// <summary>"enemy Yellow at 14 across": a chain of 31 obstacles, along the track towards the finish or across it towards the middle.</summary>
        public void Enemy(Words words)
        {
            var colour = level.Colour(words, "the enemy's colour");
            words.Expect("at", "before the enemy head's x");
            var x = words.Number("the enemy head's x");
            // Across, the sign of x picks the turn, so that the chain points inwards from either
            // side; x = 0 counts as the right side.
            var turn = words.Take("along") ? 180.0 : words.Take("across") ? (x < 0 ? -90.0 : 90.0) : throw Error("say whether the enemy lies along the track or across it");
            words.End("an enemy (enemy COLOUR at X along|across)");
            var head = new List<(string, JsonNode?)>
            {
                (":EnemySnake.color", n.Str(colour)),
                ("ObstacleSnakeHead:tag", n.Str(colour)),
            };
            var (low, high) = (x, x);
            for (var i = 1; i < clauses.Length; i++)
            {
                var c = Clause(i);
                if (!c.Take("slide"))
                {
                    throw c.Error("an enemy moves by \"slide DX in T\" only");
                }

                var dx = c.Number("the slide's distance");
                var (time, loop, ease) = Mover.Tweened(c, "slide", "linear");
                c.End("a slide (slide DX in T [pingpong|loop] [EASE])");

                // The tween runs along the head's own axes; the head is the instance's child, turned with it.
                var local = turn == 180 ? new Vec3((float)-dx, 0, 0) : new Vec3(0, 0, (float)(turn > 0 ? dx : -dx));
                // For "slide 6" the local distance is (0, 0, 6) when across at x 14, (0, 0, -6)
                // when across at x -14, and (-6, 0, 0) when along. All three move the head 6
                // towards positive x on the track.
                head.Add(("ObstacleSnakeHead:move.distance", n.Vec(local.X, local.Y, local.Z)));
                head.Add(("ObstacleSnakeHead:move.time", n.Exact(time)));
                head.Add(("ObstacleSnakeHead:move.looptype", n.Str(loop)));
                head.Add(("ObstacleSnakeHead:move.easetype", n.Str(ease)));
                (low, high) = (Math.Min(x, x + dx), Math.Max(x, x + dx));
            }

            // The lowest and highest x the head reaches, in that order: 14 with "slide -6 in 2"
            // gives (8, 14), and with no slide both are x.
            head.Add(("ObstacleSnakeHead:EnemySnakeHead.ClampPos", n.Vec(low, high)));
            level._children.Add(n.Obj(
                ("name", n.Str($"Enemy{colour}{level._enemies++}")),
                ("instance", n.Str("@snakes/enemy")),
                ("position", n.Vec(x, 0, z)),
                ("rotation", n.Vec(0, turn, 0)),
                ("overrides", n.Obj([.. head]))));
        }

        /// <summary>
        /// "twin Blue to 190" (or "to finish", "mirrored"): from this row's z a twin runs in the right half
        /// while the snake keeps to the left; "snake A B", "twin C D" and "at X" change the halves and where
        /// the twin starts.
        /// </summary>
        public void Twin(Words words)
        {
            var colour = level.Colour(words, "the twin's colour");
            var mirrored = words.Take("mirrored");
            words.Expect("to", "before where the section ends");
            double? end = words.Take("finish") ? null : words.Number("the z where the section ends (or finish)");
            words.End("a twin section (twin COLOUR [mirrored] to Z|finish)");
            // With "to finish" end is null and this comparison is false, so such a section passes
            // without a check.
            if (end <= z)
            {
                throw Error($"the section ends at {Nodes.Text(end.Value)}, before it begins");
            }

            // The twin starts at the inner edge of its default half when mirrored and at the outer
            // edge otherwise. A "twin C D" option does not move that start; only "at X" does.
            var (snake, twin, at) = ((-12.0, -1.5), (1.5, 12.0), mirrored ? 1.5 : 12.0);
            for (var i = 1; i < clauses.Length; i++)
            {
                var c = Clause(i);
                var word = c.Word("a twin option (snake A B, twin C D, at X)");
                switch (word)
                {
                    case "snake":
                        snake = Range(c, "the snake's");
                        break;
                    case "twin":
                        twin = Range(c, "the twin's");
                        break;
                    case "at":
                        at = c.Number("the twin's x");
                        break;
                    default:
                        throw c.Error($"\"{word}\" is not a twin option (snake A B, twin C D, at X)");
                }

                c.End("a twin option");
            }

            // The increment happens before the second branch reads the counter, so the names run
            // Twin, Twin2, Twin3.
            var suffix = level._twins++ == 0 ? "" : level._twins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var name = "Twin" + suffix;
            level._children.Add(n.Obj(
                ("name", n.Str(name)),
                ("instance", n.Str("@snakes/twin")),
                ("active", n.Bool(false)),
                ("overrides", n.Obj(
                    (":SecondSnake.anothercolor", n.Str(colour)),
                    ("SnakePlayerTwin:position", n.Vec(at, 0, z + 5)),
                    ("SnakePlayerTwin:SecondSnakeHead.ClampPos", n.Vec(twin.Item1, twin.Item2)),
                    ("SnakePlayerTwin:SecondSnakeHead.mirror", n.Bool(mirrored))))));
            // The start trigger refers to the inactive twin by its path, _root/name, so the twin's
            // name and this path have to change together.
            level._children.Add(n.Obj(
                ("name", n.Str("TwinStart" + suffix)),
                ("position", n.Vec(0, 0, z)),
                ("components", n.List(
                    Trigger(),
                    n.Component("Setactiveg", ("Clamps", n.Vec(snake.Item1, snake.Item2)), ("Snakeobj", n.Str($"{level._root}/{name}")))))));
            if (end is { } e)
            {
                level._children.Add(n.Obj(("name", n.Str("TwinEnd" + suffix)), ("position", n.Vec(0, 0, e)), ("components", n.List(Trigger(), n.Component("Deact")))));
            }

            // A section to the finish gets no end trigger, but its divider still needs a length.
            // From 100 to 190 the divider is centred at z 145 and is 90 long.
            var stop = end ?? level._finish;
            level._children.Add(Plain(n, "Divider" + suffix, n.Vec(0, -0.96, (z + stop) / 2), n.Vec(0.4, 0.1, stop - z), "mat:Rail"));

            // Called once for each trigger, so each has its own node. Centre 1.5 and height 5 make
            // the box reach from y -1 to y 4.
            JsonNode Trigger() => n.Component("BoxCollider", ("Center", n.Vec(0, 1.5, 0)), ("Size", n.Vec(34, 5, 0.5)));
        }

        /// <summary>
        /// Equal ends are allowed and give a range of one point; "12 1.5" is refused, because the
        /// pair is written out as low, then high.
        /// </summary>
        private static (double, double) Range(Words c, string whose)
        {
            var a = c.Number($"{whose} leftmost x");
            var b = c.Number($"{whose} rightmost x");
            return a <= b ? (a, b) : throw c.Error($"{whose} range runs from left to right ({Nodes.Text(a)} is right of {Nodes.Text(b)})");
        }

        private static (double Width, double Depth) Size(Words words, double depth)
        {
            var word = words.Word("a width");
            // "8x2" becomes the two words "8 2", while a plain "8" keeps the depth passed in. It
            // has to be one word: in "8 x 2" only the 8 is taken here, and the x is left for the
            // caller.
            var x = word.IndexOf('x', StringComparison.Ordinal);
            var w = new Words(x < 0 ? word : word[..x] + " " + word[(x + 1)..], words.Error);
            var width = w.Positive("a width");
            var d = x < 0 ? depth : w.Positive("a depth (after the x of WIDTHxDEPTH)");
            return (width, d);
        }

        private void NoOptions()
        {
            if (clauses.Length > 1)
            {
                throw Error($"\"{clauses[1].Trim()}\" does not go with this kind of row");
            }
        }

        /// <summary>The clauses of a wall or block: "depth D" and the movers.</summary>
        private Mover? Options(bool allowMovers, ref double depth)
        {
            // Stays null when the row has no mover clause, which is how Place knows that the
            // blocks stand still.
            Mover? mover = null;
            for (var i = 1; i < clauses.Length; i++)
            {
                var c = Clause(i);
                if (c.Take("depth"))
                {
                    depth = c.Positive("the depth");
                    c.End("depth D");
                    continue;
                }

                if (!allowMovers)
                {
                    throw c.Error($"\"{clauses[i].Trim()}\" does not go with this kind of row");
                }

                // One Mover takes all the row's mover clauses, which lets it combine "shuttle 20
                // every 8" with "spin 120" and refuse a second path.
                mover ??= new Mover(n);
                mover.Clause(c);
            }

            return mover;
        }

        /// <summary>The blocks where they stand; with a mover, under one moving object (a block moves itself).</summary>
        private void Place(List<(string Colour, double X, double Width, double Depth)> blocks, Mover? mover, bool single = false)
        {
            if (mover is null)
            {
                foreach (var b in blocks)
                {
                    level._children.Add(level.Obstacle(n, b.Colour, b.X, z, b.Width, b.Depth));
                }

                return;
            }

            // A single block is its own moving object, so the motion starts from its x. A wall
            // moves as a group about x 0, and its blocks keep their own x inside the group.
            var origin = new Vec3(single ? (float)blocks[0].X : 0f, 0f, (float)z);
            var decor = new List<JsonNode>();
            // The first block's size stands for the whole row: "circle 5" with a first block 4
            // wide gets a disc 14 across, and a "grow" without a depth keeps that block's depth.
            var components = mover.Components(origin, blocks[0].Width, blocks[0].Depth, decor, level);
            if (single)
            {
                var b = blocks[0];
                // A circle or arc begins on its rim, not at the row's point: "circle 5" for a
                // block at x 10 puts it at x 15. Other movers start at the origin.
                var block = level.Obstacle(n, b.Colour, mover.StartX(origin), mover.StartZ(origin), b.Width, b.Depth);
                level._children.Add(With(block, components));
            }
            else
            {
                var children = new List<JsonNode>();
                foreach (var b in blocks)
                {
                    // z is 0 because the parent object already carries the row's z; adding it here
                    // would count it twice.
                    children.Add(level.Obstacle(n, b.Colour, b.X, 0, b.Width, b.Depth));
                }

                level._children.Add(n.Obj(
                    ("name", n.Str($"Row{level._movingRows++}")),
                    ("position", n.Vec(mover.StartX(origin), 0, mover.StartZ(origin))),
                    ("components", n.List(components)),
                    ("children", n.List(children))));
            }

            // Pivots and discs are added beside the moving object, not under it, so they stay in
            // place while it moves.
            level._children.AddRange(decor);
        }

        /// <summary>
        /// Copies the member list and builds a new object, leaving the node passed in as it was.
        /// </summary>
        private JsonNode With(JsonNode obj, List<JsonNode> components)
        {
            var members = new List<JsonMember>(obj.Members) { new("components", line, n.List(components)) };
            return JsonNode.Object(members, line);
        }
    }
}
