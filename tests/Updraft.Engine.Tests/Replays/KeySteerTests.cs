/*
 * Checks how KeySteer turns held arrow or letter keys into a dragged finger. It keeps the finger's
 * position between calls, so each test feeds one instance a run of frames in order, and each Apply
 * call stands for one frame.
 */
namespace Updraft.Engine.Tests.Replays;

public class KeySteerTests
{
    static InputFrame Keys(params Key[] held) => new() { ScreenWidth = 1080, ScreenHeight = 1920, KeysHeld = held };

    [Fact]
    public void A_held_key_presses_a_virtual_finger_mid_screen_slides_it_each_frame_and_lifts_it_at_once()
    {
        var steer = new KeySteer();
        var press = steer.Apply(Keys(Key.Left));
        Assert.True(press is { Pressed: true, Held: true, FromKeys: true, X: 540, Y: 960 });
        // The slide adds up from 540 by 18 pixels a call: 522, then 504 with A, then back to 522
        // with D.
        Assert.Equal(540 - 18, steer.Apply(Keys(Key.Left)).X, 1e-3f);
        Assert.Equal(540 - 36, steer.Apply(Keys(Key.A)).X, 1e-3f);
        Assert.Equal(540 - 18, steer.Apply(Keys(Key.D)).X, 1e-3f);
        // Both ways at once is no way: the finger lifts, as on letting go.
        var up = steer.Apply(Keys(Key.Left, Key.Right));
        Assert.True(up is { Released: true, Held: false, FromKeys: true });
        Assert.True(steer.Apply(Keys()) is { Pressed: false, Held: false, Released: false });
    }

    [Fact]
    public void The_real_pointer_wins_over_the_keys_and_a_key_then_starts_a_fresh_drag()
    {
        var steer = new KeySteer();
        steer.Apply(Keys(Key.Right));
        var mouse = new InputFrame { Held = true, X = 10, Y = 20, ScreenWidth = 1080, ScreenHeight = 1920, KeysHeld = [Key.Right] };
        Assert.True(steer.Apply(mouse) is { FromKeys: false, X: 10, Y: 20 });
        // The mouse frame ended the key drag, so this is a new press at mid screen, not a slide on
        // from the old finger or from x 10.
        Assert.True(steer.Apply(Keys(Key.Right)) is { Pressed: true, X: 540 });
    }
}
