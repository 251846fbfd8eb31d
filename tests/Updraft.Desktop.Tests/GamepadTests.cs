/*
 * Checks how Gamepad.Apply turns one pad state into two lists: keys pressed just now, and keys
 * held down for steering.
 */
using Updraft.Desktop.Input;

namespace Updraft.Desktop.Tests;

public class GamepadTests
{
    /// <summary>
    /// Each row is a state, then the pressed keys, then the held ones. A stick at 0.1 gives nothing
    /// and at 0.8 it steers, so the dead zone ends somewhere between.
    /// </summary>
    public static TheoryData<GamepadState, Key[], Key[]> Cases => new()
    {
        { new(0.1f, false, false, false, false), [], [] },            // a resting stick drifts: nothing
        { new(-0.9f, false, false, false, false), [], [Key.Left] },
        { new(0f, false, true, false, false), [], [Key.Right] },
        { new(0.8f, false, true, false, false), [], [Key.Right] },     // stick and pad together: one key
        { new(0f, false, false, true, false), [Key.Enter], [] },
        { new(0f, false, false, false, true), [Key.Escape], [] },
        { new(0f, false, false, false, false, BPressed: true), [Key.Back], [] },
        { new(0f, false, false, false, false, UpPressed: true, DownPressed: true), [Key.Up, Key.Down], [] },
        { new(0f, true, false, false, false, LeftPressed: true), [Key.Left], [Key.Left] },   // a press walks a menu, holding steers
    };

    /// <summary>
    /// Apply only fills the lists it is given, so each case starts with two empty ones. The order
    /// of keys counts too: Up comes before Down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pad_becomes_the_keys_that_steer_tap_pause_and_walk_menus(GamepadState pad, Key[] pressed, Key[] held)
    {
        var p = new List<Key>();
        var h = new List<Key>();
        Gamepad.Apply(pad, p, h);
        Assert.Equal(pressed, p);
        Assert.Equal(held, h);
    }
}
