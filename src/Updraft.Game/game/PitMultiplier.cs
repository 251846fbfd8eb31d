/*
 * Turns a reached multiplier into a short chain of tweens on the matching sign: grow, recolour
 * with an optional particle effect, then shrink back.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Tweening;

namespace Updraft.Game;

/// <summary>Flashes the pit's number signs as their zones are reached.</summary>
public sealed class PitMultiplier : Component
{
    public SceneObject[] multiplierNumbers = [];
    public Template? shinePS_Template;
    public Color shinedColor = Color.White;

    public void VisualizeMultiplier(int multiplier)
    {
        int index = multiplier - 1;
        // Multiplier 1 maps to sign 0; a value without a sign is ignored.
        if (index < 0 || index >= multiplierNumbers.Length) return;
        var number = multiplierNumbers[index];
        // Read before growing, so the second tween has the size to return to.
        var og = number.Transform.LocalScale;
        Tween.Scale(number, og * 1.5f, 0.1f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            number.GetComponent<MeshRenderer>()?.material.SetColor("_BaseColor", shinedColor);
            if (shinePS_Template != null) SceneObject.Instantiate(shinePS_Template, number.Transform.Position, shinePS_Template.Rotation);
            Tween.Scale(number, og, 0.1f).SetEase(Ease.OutSine);
        });
    }
}
