/*
 * Checks the text form of recorded input in both directions. InputScript.Parse turns lines into
 * events or throws an InputScriptException that quotes the bad line, InputReplay turns those
 * events into one InputFrame per frame number, and InputRecorder writes frames back as text. The
 * last test closes the loop by recording frames, parsing the text and replaying it. Script
 * positions are fractions of the screen with y counted from the top, while frames hold pixels with
 * y counted from the bottom.
 */
using Updraft.Engine.Replays;

namespace Updraft.Engine.Tests.Replays;

public class InputScriptTests
{
    [Fact]
    public void Every_kind_of_line_reads_with_comments_blank_lines_and_any_case_of_key_name()
    {
        var script = InputScript.Parse("""
            # a tap, then a key
            0 pointer down 0.5 0.25   # top quarter
              3 pointer move 1e-1 1.2
            3 pointer up

            7 key down left
            9 key up F11
            """, "s.txt");
        // Two events may share a frame, as both do in frame 3, and they stay in the order written.
        // A position may lie off the screen: 1.2 is kept as it is and not clamped to 1.
        Assert.Equal(
            [
                new InputEvent(0, InputEventKind.PointerDown, 0.5f, 0.25f),
                new InputEvent(3, InputEventKind.PointerMove, 0.1f, 1.2f),
                new InputEvent(3, InputEventKind.PointerUp),
                new InputEvent(7, InputEventKind.KeyDown, Key: Key.Left),
                new InputEvent(9, InputEventKind.KeyUp, Key: Key.F11),
            ],
            script.Events);
    }

    /// <summary>
    /// Each reason is only a part of the message. '3' is refused as a key although .NET's
    /// Enum.Parse takes numbers, and '0,5' is refused rather than read with a decimal comma.
    /// </summary>
    [Theory]
    [InlineData("5 pointer dwn 0.5 0.5", "expected 'pointer down|move X Y'")]
    [InlineData("-1 pointer up", "whole number from 0")]
    [InlineData("1.5 pointer up", "whole number from 0")]
    [InlineData("5 pointer down 0.5", "takes X and Y")]
    [InlineData("5 pointer move 0,5 0.5", "takes X and Y")]
    [InlineData("5 pointer move NaN 0.5", "takes X and Y")]
    [InlineData("5 pointer up now", "takes nothing more")]
    [InlineData("5 key down Shift", "no key is named 'Shift' (keys: Left, Right, A, D, F1")]
    [InlineData("5 key down None", "no key is named 'None'")]
    [InlineData("5 key down 3", "no key is named '3'")]
    [InlineData("5 key", "expected")]
    [InlineData("pointer up", "starts with its frame")]
    public void A_line_that_does_not_read_is_named_by_file_line_and_text(string line, string reason)
    {
        // The bad line follows a comment and a good line, so the expected number 3 also shows that
        // comment lines are counted.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"# ok\n1 pointer up\n{line}\n", "bug.txt"));
        Assert.StartsWith($"bug.txt:3: \"{line}\": ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Frames_that_go_back_are_a_mistake_not_a_reordering()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("10 key down A\n4 key up A", "s.txt"));
        Assert.Equal("s.txt:2: \"4 key up A\": frame 4 comes after frame 10", e.Message);
    }

    [Fact]
    public void A_missing_file_is_one_message_naming_it()
    {
        // The folder name is new on each run, so the folder is missing as well as the file, and
        // Load must turn either failure into its own exception type.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "s.txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.StartsWith(path + ": cannot read the input script", e.Message);
    }

    [Fact]
    public void The_replay_presses_holds_moves_and_releases_in_the_frames_of_the_script()
    {
        var replay = new InputReplay(InputScript.Parse("""
            2 pointer down 0.25 0
            3 pointer move 0.5 1
            5 pointer up
            5 key down Right
            6 key up Right
            """, "s"));
        // Frames are asked for in rising order, and the lazy query joins each frame's keys into
        // text before it asks for the next frame.
        var frames = Enumerable.Range(0, 8).Select(f => replay.Frame(f, 1000, 2000)).Select(f =>
            (f.Pressed, f.Held, f.Released, f.X, f.Y, pressed: string.Join(",", f.KeysPressed!), held: string.Join(",", f.KeysHeld!))).ToList();
        // On a 1000 by 2000 screen, x 0.25 gives 250 and y 0 gives 2000, the top edge. Before the
        // first event the pointer sits at script position 0, 0; after the release it stays where
        // it was. Right is held in frame 5 only, as its key up in frame 6 already counts for that
        // frame.
        Assert.Equal(
            [
                (false, false, false, 0f, 2000f, "", ""),
                (false, false, false, 0f, 2000f, "", ""),
                (true, true, false, 250f, 2000f, "", ""),
                (false, true, false, 500f, 0f, "", ""),
                (false, true, false, 500f, 0f, "", ""),
                (false, false, true, 500f, 0f, "Right", "Right"),
                (false, false, false, 500f, 0f, "", ""),
                (false, false, false, 500f, 0f, "", ""),
            ],
            frames);
        Assert.True(replay.Finished);
    }

    [Fact]
    public void What_the_recorder_writes_replays_as_the_same_frames()
    {
        // A tap, a drag let go somewhere else, a key tapped within one frame, a key held across a drag.
        InputFrame F(bool p = false, bool h = false, bool r = false, float x = 0, float y = 0, Key[]? pressed = null, Key[]? held = null) =>
            new() { Pressed = p, Held = h, Released = r, X = x, Y = y, ScreenWidth = 1080, ScreenHeight = 1920, KeysPressed = pressed ?? [], KeysHeld = held ?? [] };
        // The drag is let go at 100, 500 after being held at 700, 480. A 'pointer up' line takes
        // no position, so the jump has to travel as a move in the same frame. F1 is pressed but
        // not held, which is how a key tapped within one frame looks.
        InputFrame[] played =
        [
            F(), F(p: true, h: true, x: 540, y: 960), F(r: true, x: 540, y: 960),
            F(p: true, h: true, x: 810, y: 480, held: [Key.A], pressed: [Key.A]), F(h: true, x: 700, y: 480, held: [Key.A]),
            F(h: true, x: 700, y: 480, held: [Key.A]), F(r: true, x: 100, y: 500, held: [Key.A]),
            F(pressed: [Key.F1]), F(),
        ];
        var text = new StringWriter();
        // The recorder is disposed before the text is read, so whatever it writes on closing is
        // part of the script.
        using (var recorder = new InputRecorder(text))
            for (var i = 0; i < played.Length; i++) recorder.Record(i, played[i]);

        var replay = new InputReplay(InputScript.Parse(text.ToString(), "recorded"));
        for (var i = 0; i < played.Length; i++)
        {
            var got = replay.Frame(i, 1080, 1920);
            var want = played[i];
            Assert.Equal((want.Pressed, want.Held, want.Released), (got.Pressed, got.Held, got.Released));
            // Positions count only while the pointer is in use: idle frames here say 0, 0, but a
            // replay keeps the last position. The tolerance of 0.1 pixel allows for rounding on
            // the way through fractions in text.
            if (want.Pressed || want.Held || want.Released)
            {
                Assert.Equal(want.X, got.X, 0.1f);
                Assert.Equal(want.Y, got.Y, 0.1f);
            }
            Assert.Equal(want.KeysPressed!, got.KeysPressed!);
            Assert.Equal(want.KeysHeld!, got.KeysHeld!);
        }
    }
}
