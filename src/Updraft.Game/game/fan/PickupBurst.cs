using System.Numerics;
using Updraft.Engine.Particles;

namespace Updraft.Game;

/// <summary>
/// A pickup's one-shot effect, made with the level and waiting idle where the pickup stands rather than made
/// when the pickup is taken: taking it then only moves the copy and plays it, and nothing is allocated on that
/// frame. A pickup is taken once, so its copy plays once, from a fresh start, as a new one would; it stays in
/// the scene with no particles until the level goes.
/// </summary>
sealed class PickupBurst
{
    readonly SceneObject instance;
    readonly ParticleEffect[] effects;

    PickupBurst(SceneObject instance, ParticleEffect[] effects)
    {
        this.instance = instance;
        this.effects = effects;
    }

    /// <summary>A waiting copy of <paramref name="vfx"/> at <paramref name="position"/>; none without a template.</summary>
    public static PickupBurst? Make(Template? vfx, Vector3 position)
    {
        if (vfx == null) return null;
        var instance = SceneObject.Instantiate(vfx, position, vfx.Rotation);
        // The effects that started as the copy woke are the ones a new copy plays: held back before they emitted
        // anything, and kept (with no particles) once they have played out, since they are made only once.
        var effects = instance.GetComponentsInChildren<ParticleEffect>().Where(e => e.isPlaying).ToArray();
        foreach (var effect in effects)
        {
            effect.Stop();
            effect.destroyWhenDone = false;
        }
        return new PickupBurst(instance, effects);
    }

    /// <summary>Plays the copy at <paramref name="position"/>, where a new one would have been made.</summary>
    public void Play(Vector3 position)
    {
        instance.Transform.LocalPosition = position;
        foreach (var effect in effects) effect.Play();
    }
}
