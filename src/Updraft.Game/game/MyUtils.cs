using System.Numerics;
using Updraft.Engine.Tweening;
using Random = Updraft.Engine.Core.Random;

namespace Updraft.Game;

/// <summary>Random and range helpers of the game.</summary>
public static class MyUtils
{
    /// <summary>A float range authored as min and max.</summary>
    public sealed class MinMaxFloat
    {
        public float min;
        public float max;

        public MinMaxFloat() { }
        public MinMaxFloat(float min, float max)
        {
            this.min = min;
            this.max = max;
        }

        public float GetRandomInRange() => Random.Range(min, max);

        public float GetPositionInRange(float value) => min == max ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);

        public float GetValueInRange(float position) => min + (max - min) * Math.Clamp(position, 0f, 1f);

        public float GetValueInRange(float position, AnimationCurve curve) => GetValueInRange(curve.Evaluate(position));

        public static MinMaxFloat operator *(MinMaxFloat range, float multiplier) => new(range.min * multiplier, range.max * multiplier);
    }

    /// <summary>An integer range, both ends included.</summary>
    public sealed class MinMaxInt
    {
        public int min;
        public int max;

        public MinMaxInt() { }
        public MinMaxInt(int min, int max)
        {
            this.min = min;
            this.max = max;
        }

        public int GetRandomInRange() => Random.Range(min, max + 1);

        /// <summary><paramref name="biasness"/> is the chance of drawing from the upper part of the range.</summary>
        public int GetRandomInRange(float biasness)
        {
            var mid = (int)((min + max + 1) / 2f) + 1;
            var r = Random.Range(1, 101);
            return biasness * 100 >= r ? Random.Range(mid, max + 1) : Random.Range(min, mid);
        }

        public int GetAverage() => (int)MathF.Round((min + max + 1) / 2f, MidpointRounding.ToEven);
    }

    /// <summary>A point in a box centred on the origin: l along z, w along x, h along y.</summary>
    public static Vector3 GetRandomInBox(float l, float w, float h)
    {
        var x = Random.Range(-w / 2, w / 2);
        var y = Random.Range(-h / 2, h / 2);
        var z = Random.Range(-l / 2, l / 2);
        return new Vector3(x, y, z);
    }
}
