/*
 * Checks the input script, the text form of a play session, from three sides: InputScript.Parse
 * reads good lines and refuses bad ones, ScriptedInput feeds the events to a world in their
 * frames, and InputRecorder writes a session as text that plays back alike. The playing tests step
 * a world by hand and turn what its Input reports after each step into a short string, so a
 * session is compared as a list with one entry per frame. RecordAndReplay and Observe do this for
 * the recording tests, with KeysAndPad or PointerAndKeys choosing what is compared.
 */
using Tintail.Desktop.Headless;

namespace Tintail.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void A_script_reads_into_events_in_frame_order()
    {
        // Shows the forms a line can take: a frame counted from the event before (+2 after 10
        // gives 12), several events in one frame, a key by letter, name or code, and a path with
        // spaces in it.
        var script = InputScript.Parse(
            """
            # comments and blank lines are skipped

            10 down 360 900.5
            +2 move 420 900
            12 up
            20 tap 1 2
            20 key A
            21 key escape
            21 key 292
            30 press Canvas/Level Panel/Next Button
            """,
            "level1.txt");

        Assert.Collection(
            script.Events,
            e => Assert.Equal((10L, InputAction.Down, (Vec2?)new Vec2(360, 900.5f), 3), (e.Frame, e.Action, e.Position, e.Line)),
            e => Assert.Equal((12L, InputAction.Move, (Vec2?)new Vec2(420, 900)), (e.Frame, e.Action, e.Position)),
            e => Assert.Equal((12L, InputAction.Up, (Vec2?)null), (e.Frame, e.Action, e.Position)),
            e => Assert.Equal((20L, InputAction.Tap), (e.Frame, e.Action)),
            e => Assert.Equal((InputAction.Key, Keys.A), (e.Action, e.KeyCode)),
            e => Assert.Equal(Keys.Escape, e.KeyCode),
            e => Assert.Equal(Keys.F11, e.KeyCode),
            e => Assert.Equal((InputAction.Press, "Canvas/Level Panel/Next Button"), (e.Action, e.Path)));
        // The frame of the last event, not the number of events.
        Assert.Equal(30, script.LastFrame);
    }

    /// <summary>
    /// Infinity and NaN are here because .NET's own number parsing accepts them, so the script
    /// reader has to refuse them itself. The cases with up, release and padrelease are well formed
    /// and fail only because nothing is held at that point.
    /// </summary>
    [Theory]
    [InlineData("x down 1 2", "'x' is not a frame number")]
    [InlineData("0 down 1 2", "frames are numbered from 1")]
    [InlineData("+z up", "not a frame offset")]
    [InlineData("5", "an action is missing")]
    [InlineData("5 jump", "unknown action 'jump'")]
    [InlineData("5 down 1", "down needs X and Y")]
    [InlineData("5 move 1 y", "'y' is not a number")]
    [InlineData("5 tap 1 Infinity", "'Infinity' is not a number")]
    [InlineData("5 key", "key needs one key name or code")]
    [InlineData("5 key shift", "unknown key 'shift'")]
    [InlineData("5 key 512", "unknown key '512'")]
    [InlineData("5 press", "press needs an object path")]
    [InlineData("5 up", "the pointer is not down")]
    [InlineData("5 hold", "hold needs one key name or code")]
    [InlineData("5 release banana", "unknown key 'banana'")]
    [InlineData("5 release left", "the key 'left' is not held")]
    [InlineData("5 padhold kick", "unknown gamepad button 'kick'")]
    [InlineData("5 padrelease south", "the gamepad button 'south' is not held")]
    [InlineData("5 axis rightx 0.5", "axis needs an axis (leftx, lefty)")]
    [InlineData("5 axis leftx 1.5", "outside -1..1")]
    [InlineData("5 axis leftx NaN", "'NaN' is not a number")]
    public void A_bad_line_is_named_with_its_problem(string bad, string problem)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse($"# header\n1 key a\n{bad}\n", "s.txt"));
        Assert.Equal(3, ex.Line);
        // The message starts with file and line, while Problem carries the explanation that is
        // matched below.
        Assert.StartsWith("s.txt:3: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Every line here is valid alone and is refused for what came before it, so the error must
    /// name the second line. Frames may repeat but not go back, and j and J are the same key: the
    /// message says 'j' though the second line has J.
    /// </summary>
    [Theory]
    [InlineData("1 down 1 1\n2 down 2 2", 2, "already down")]
    [InlineData("1 down 1 1\n2 tap 2 2", 2, "tap while the pointer is held")]
    [InlineData("5 key a\n3 key b", 2, "comes before frame 5")]
    [InlineData("1 hold j\n2 hold J", 2, "'j' is already held")]
    [InlineData("1 padhold start\n2 padhold start", 2, "'start' is already held")]
    public void Scripts_that_contradict_themselves_are_refused(string text, int line, string problem)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_an_input_script_error()
    {
        // Callers need to catch only one exception type, whether the file cannot be read or its
        // text is wrong.
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/script.txt"));
        Assert.Contains("cannot be read", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Playing_a_script_delivers_each_event_in_its_frame()
    {
        var world = new World();
        var script = InputScript.Parse("2 down 10 20\n3 move 30 20\n4 up\n6 tap 5 5\n6 key d");
        world.Input.Source = new ScriptedInput(script, world);
        var seen = new List<string>();
        // The first step plays frame 1, so index i in the list is frame i + 1.
        for (var i = 0; i < 6; i++)
        {
            world.Step(0.1f);
            var input = world.Input;
            // P, H and R stand for the pointer pressed, held and released in this frame, D for the
            // D key pressed, and the number is the pointer's x.
            seen.Add($"{(input.PointerPressed ? "P" : "")}{(input.PointerHeld ? "H" : "")}{(input.PointerReleased ? "R" : "")}{(input.KeyPressed(Keys.D) ? "D" : "")}@{input.PointerPosition.X}");
        }

        // The frame of "up" shows R without H, and the pointer stays at 30 since "up" has no
        // position. A tap is pressed, held and released in a single frame, hence PHR in frame 6.
        Assert.Equal(["@0", "PH@10", "H@30", "R@30", "@30", "PHRD@5"], seen);
    }

    [Fact]
    public void Held_keys_gamepad_buttons_and_axes_play_frame_by_frame()
    {
        var world = new World();
        // "+0" puts the axis in the same frame as the release before it, frame 4.
        var script = InputScript.Parse(
            "2 hold left\n3 padhold south\n4 release left\n+0 axis leftx -0.5\n5 hold right\n5 release right\n5 padrelease south\n6 pad start\n6 axis leftx 0");
        world.Input.Source = new ScriptedInput(script, world);
        var seen = new List<string>();
        // One frame more than the script has, to see that the start button tapped in frame 6 is up
        // again in frame 7.
        for (var i = 0; i < 7; i++)
        {
            world.Step(0.1f);
            var input = world.Input;
            // P and H are the left key pressed and held, p and h the right key, S and s the south
            // button, T and t the start button; the number is the stick's x.
            seen.Add(
                $"{(input.KeyPressed(Keys.Left) ? "P" : "")}{(input.KeyHeld(Keys.Left) ? "H" : "")}" +
                $"{(input.KeyPressed(Keys.Right) ? "p" : "")}{(input.KeyHeld(Keys.Right) ? "h" : "")}" +
                $"{(input.PadPressed(PadButton.South) ? "S" : "")}{(input.PadHeld(PadButton.South) ? "s" : "")}" +
                $"{(input.PadPressed(PadButton.Start) ? "T" : "")}{(input.PadHeld(PadButton.Start) ? "t" : "")}@{input.PadAxisValue(PadAxis.LeftX)}");
        }

        // A key held and let go within one frame is pressed and held for that frame, as a click is.
        Assert.Equal(["@0", "PH@0", "HSs@0", "s@-0.5", "ph@-0.5", "Tt@0", "@0"], seen);
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_input()
    {
        // Pointer down, held still, dragged, released with a key; a click within one frame; a key alone.
        (bool Down, bool WentDown, bool WentUp, float X, int Key)[] played =
        [
            (false, false, false, 5, -1), (true, true, false, 10, -1), (true, false, false, 10, -1), (true, false, false, 30.5f, -1),
            (false, false, true, 31, 'd'), (false, true, true, 7, -1), (false, false, false, 7, Keys.Escape), (true, true, false, 2, -1),
        ];
        var hand = new FakeInput();
        foreach (var f in played)
        {
            // One call for each entry of the table, matching the number of frames that
            // RecordAndReplay steps. An entry with key -1 presses no key.
            hand.Frames(frame =>
            {
                (frame.PointerDown, frame.PointerWentDown, frame.PointerWentUp, frame.PointerPosition) = (f.Down, f.WentDown, f.WentUp, new Vec2(f.X, 50));
                if (f.Key >= 0)
                {
                    frame.PressKey(f.Key);
                }
            });
        }

        var (original, replayed, _) = RecordAndReplay(hand, played.Length, PointerAndKeys);

        Assert.Equal(original, replayed);
        // Two equal lists could both be empty of input, so one entry is checked by value: the drag
        // in frame 4, with its half pixel kept through the text. The space at the end is where key
        // names would follow.
        Assert.Contains("H@30.5 ", original);
    }

    [Fact]
    public void Recorded_holds_buttons_and_axes_replay_to_the_same_input()
    {
        // Per frame: keys held, keys pressed, pad buttons held, pad buttons pressed, stick x.
        (int[] Held, int[] Pressed, PadButton[] PadHeld, PadButton[] PadPressed, float X)[] played =
        [
            ([], [], [], [], 0f), ([Keys.Right], [Keys.Right], [], [], 0f), ([Keys.Right], [], [PadButton.Left], [PadButton.Left], 0.25f),
            ([Keys.Right, 'j'], [], [PadButton.Left], [], 0.25f), ([Keys.Right], [Keys.Right], [], [PadButton.South], -1f),
            ([], ['j'], [], [], -1f), ([], [], [], [], 0f),
        ];
        var hand = new FakeInput();
        foreach (var f in played)
        {
            hand.Frames(frame =>
            {
                // Held and pressed are set separately, so an entry can describe a press that is
                // over within its frame.
                Array.ForEach(f.Held, frame.HoldKey);
                Array.ForEach(f.Pressed, frame.PressKey);
                Array.ForEach(f.PadHeld, frame.HoldPadButton);
                Array.ForEach(f.PadPressed, frame.PressPadButton);
                frame.SetPadAxis(PadAxis.LeftX, f.X);
            });
        }

        var (original, replayed, text) = RecordAndReplay(hand, played.Length, KeysAndPad);

        Assert.Equal(original, replayed);
        // The second entry is frame 2, because script frames are numbered from 1. The number 0.25
        // must be written with a point, as the script reader expects.
        Assert.Contains("2 hold right\n", text, StringComparison.Ordinal);
        Assert.Contains("3 axis leftx 0.25\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays <paramref name="hand"/>'s frames into a world through the recorder, then the recorded text into
    /// a fresh world: what <paramref name="observe"/> saw in each of the <paramref name="frames"/> frames,
    /// both times, and the text.
    /// </summary>
    private static (List<string> Played, List<string> Replayed, string Text) RecordAndReplay(FakeInput hand, int frames, Func<Input, string> observe)
    {
        var live = new World();
        // The recorder stands between the hand and the world: it is the world's input source and
        // takes its own input from the hand.
        var recorder = new InputRecorder(hand, live);
        live.Input.Source = recorder;
        var played = Observe(live, frames, observe);

        var replay = new World();
        // The recording is read only after all the live frames have been stepped; taken earlier,
        // it would lack the later events. Parsing it also proves that the recorder writes nothing
        // the script reader refuses.
        replay.Input.Source = new ScriptedInput(InputScript.Parse(recorder.Text), replay);
        return (played, Observe(replay, frames, observe), recorder.Text);
    }

    /// <summary>
    /// Both runs go through this loop with the same step and frame count, so entry n of one list
    /// belongs with entry n of the other.
    /// </summary>
    private static List<string> Observe(World world, int frames, Func<Input, string> observe)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            world.Step(0.1f);
            // Read after the step, when the world's input shows the frame just played.
            seen.Add(observe(world.Input));
        }

        return seen;
    }

    private static string KeysAndPad(Input input)
    {
        var line = new System.Text.StringBuilder();
        foreach (var k in new[] { Keys.Right, 'j' })
        {
            line.Append(input.KeyPressed(k) ? "P" : "-").Append(input.KeyHeld(k) ? "H" : "-");
        }

        foreach (var b in new[] { PadButton.Left, PadButton.South })
        {
            line.Append(input.PadPressed(b) ? "p" : "-").Append(input.PadHeld(b) ? "h" : "-");
        }

        return line.Append('@').Append(input.PadAxisValue(PadAxis.LeftX)).ToString();
    }

    // Where a free pointer hovers is not recorded; where it is pressed, held or released is.
    private static string PointerAndKeys(Input input)
    {
        var pointer = $"{(input.PointerPressed ? "P" : "")}{(input.PointerHeld ? "H" : "")}{(input.PointerReleased ? "R" : "")}";
        return $"{pointer}{(pointer.Length > 0 ? $"@{input.PointerPosition.X}" : "")} {(input.KeyPressed(Keys.D) ? "d" : "")}{(input.KeyPressed(Keys.Escape) ? "esc" : "")}";
    }
}
