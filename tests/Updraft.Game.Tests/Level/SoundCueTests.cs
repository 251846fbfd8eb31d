/*
 * Checks which cues the game's events raise by listening at two points: the Sounds.Played event,
 * which reports cues even while muted, and Sounds.Output, the device that gets name, pitch and
 * volume. Sounds and its output are static, so a test that installs a device has to take it out
 * again. The last test boots one harness repeatedly to see what Prefs carry over.
 */
using Updraft.Engine.Audio;

namespace Updraft.Game.Tests.Level;

public class SoundCueTests
{
    [Fact]
    public void Pops_are_rate_limited_while_gates_and_zones_always_sound()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        var cues = new List<string>();
        Sounds.Played += cues.Add;
        // Ten frames, each spawning balls twice: pops may not follow every spawn.
        for (var frame = 0; frame < 10; frame++)
        {
            GameSounds.BallsSpawned(500);
            GameSounds.BallsSpawned(500);
            GameSounds.BallsDropped(0);
            host.Step();
        }
        // The bound is the number of intervals begun in ten frames, plus one in hand. If frames
        // were 1/60 s and the interval 0.05 s, 0.167 / 0.05 = 3.3 would round up to 4 and allow 5
        // pops for the 20 calls.
        var expected = (int)MathF.Ceiling(10 * HeadlessHost.FrameTime / GameSounds.PopInterval);
        Assert.InRange(cues.Count(c => c == SoundBank.Pop), 1, expected + 1);
        Assert.DoesNotContain(SoundBank.Drop, cues);

        cues.Clear();
        GameSounds.Gate(OperationType.Multiplication);
        GameSounds.Gate(OperationType.Division);
        GameSounds.Zone(1);
        GameSounds.Zone(2);
        Assert.Equal([SoundBank.GateUp, SoundBank.GateDown, SoundBank.Zone, SoundBank.Zone], cues);
    }

    [Fact]
    public void Higher_zones_chime_higher_and_mute_silences_the_device_but_not_the_trace()
    {
        using var game = new GameHarness();
        game.Boot();
        var device = new RecordingOutput();
        Sounds.Output = device;
        // The finally block clears the static output even when an assertion throws, or later tests
        // would still play into this device.
        try
        {
            for (var m = 1; m <= 4; m++) GameSounds.Zone(m);
            Assert.Equal(4, device.Played.Count);
            for (var i = 1; i < 4; i++) Assert.True(device.Played[i].pitch > device.Played[i - 1].pitch);

            var traced = new List<string>();
            Sounds.Played += traced.Add;
            SoundSettings.ToggleMute();
            GameSounds.Complete();
            Assert.Equal([SoundBank.Complete], traced);
            Assert.Equal(4, device.Played.Count);
            Assert.Equal(1, Prefs.GetInt(SoundSettings.MutedKey));
        }
        finally { Sounds.Output = null; }
    }

    [Fact]
    public void Mute_and_volume_survive_a_restart_and_bad_stored_volumes_fall_back()
    {
        using var game = new GameHarness();
        game.Boot();
        SoundSettings.ToggleMute();
        SoundSettings.SetVolume(0.4f);
        game.Boot();
        Assert.True(Sounds.Muted);
        Assert.Equal(0.4f, Sounds.Volume, 3);

        // Written straight to Prefs, so SetVolume has no chance to handle the 7; the boot itself
        // must turn it into 1.
        Prefs.SetFloat(SoundSettings.VolumeKey, 7f);
        Prefs.SetInt(SoundSettings.MutedKey, 0);
        game.Boot();
        Assert.False(Sounds.Muted);
        Assert.Equal(1f, Sounds.Volume);
    }

    sealed class RecordingOutput : ISoundOutput
    {
        public List<(string name, float pitch, float volume)> Played { get; } = new();
        public void Play(string name, float pitch, float volume) => Played.Add((name, pitch, volume));
    }
}
