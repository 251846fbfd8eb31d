namespace Updraft.Engine.Audio;

/// <summary>Where cues become audible: the window host's audio device. Headless runs have none.</summary>
public interface ISoundOutput
{
    /// <summary>Plays the named effect once; <paramref name="volume"/> already includes the master volume.</summary>
    void Play(string name, float pitch, float volume);
}
