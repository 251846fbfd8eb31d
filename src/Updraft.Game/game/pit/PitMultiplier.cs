using System.Numerics;
using Updraft.Engine.Particles;
using Updraft.Engine.Tweening;

namespace Updraft.Game;

/// <summary>Flashes the pit's number signs as their zones are reached.</summary>
public sealed class PitMultiplier : Component
{
    public SceneObject[] multiplierNumbers = [];
    public Template? shinePS_Template;
    public Color shinedColor = Color.White;

    // One sparkle per sign, made with the pit and kept stopped: a zone reached then starts one instead of
    // building an effect from its template in the middle of the pit sequence.
    ParticleEffect?[] sparkles = [];

    protected override void Start()
    {
        flashed = new Action[multiplierNumbers.Length];
        restScales = new Vector3[multiplierNumbers.Length];
        for (var i = 0; i < flashed.Length; i++)
        {
            var index = i;
            var og = restScales[i] = multiplierNumbers[i].Transform.LocalScale;
            flashed[i] = () => Flashed(index, og);
        }
        if (shinePS_Template == null) return;
        sparkles = new ParticleEffect?[multiplierNumbers.Length];
        for (var i = 0; i < sparkles.Length; i++)
        {
            var effect = SceneObject.Instantiate(shinePS_Template, multiplierNumbers[i].Transform.Position, shinePS_Template.Rotation).GetComponent<ParticleEffect>();
            if (effect == null) continue;
            effect.destroyWhenDone = false;
            effect.Stop();
            sparkles[i] = effect;
        }
    }

    void Shine(int index, SceneObject number)
    {
        if (index < sparkles.Length && sparkles[index] is { IsDestroyed: false } sparkle)
        {
            sparkle.Transform.Position = number.Transform.Position;
            sparkle.Play();
        }
        else if (shinePS_Template != null) SceneObject.Instantiate(shinePS_Template, number.Transform.Position, shinePS_Template.Rotation);
    }

    public void VisualizeMultiplier(int multiplier)
    {
        var index = multiplier - 1;
        if (index < 0 || index >= multiplierNumbers.Length) return;
        var number = multiplierNumbers[index];
        var og = number.Transform.LocalScale;
        // Reduce motion: the number lights and sparkles without swelling.
        if (DisplaySettings.ReduceMotion)
        {
            Flashed(index, og);
            return;
        }
        Tween.Scale(number, og * 1.5f, 0.1f).SetEase(Ease.OutBack).OnComplete(index < flashed.Length && og == restScales[index] ? flashed[index] : FlashedFrom(index, og));
    }

    // Apart from the method above: a lambda there would make its captured state on every call, kept delegate or not.
    Action FlashedFrom(int index, Vector3 og) => () => Flashed(index, og);

    // What each sign does at the top of its flash, made once per sign with its scale before the flash.
    Action[] flashed = [];
    Vector3[] restScales = [];

    void Flashed(int index, Vector3 og)
    {
        var number = multiplierNumbers[index];
        number.GetComponent<MeshRenderer>()?.material.SetColor("_BaseColor", shinedColor);
        Shine(index, number);
        Tween.Scale(number, og, 0.1f).SetEase(Ease.OutSine);
    }
}
