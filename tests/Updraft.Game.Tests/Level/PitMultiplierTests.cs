using System.Numerics;
using Updraft.Engine.Particles;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// The pit's zones counted as particles of the pour enter them. The level's own pour is turned into
/// a still burst dropped straight into chosen zones, so each step enters exactly the zones a case names.
/// </summary>
public class PitMultiplierTests
{
    static ParticleTriggerMultiplier Counter => Runtime.Current.Find<ParticleTriggerMultiplier>()!;

    /// <summary>One step in which particles appear in zone <paramref name="low"/>, or in it and the zone just above.</summary>
    static void Pour(HeadlessHost host, int low, int high)
    {
        var ps = Counter.ps!;
        var (min, max) = ps.triggers[low].WorldBounds();
        var (_, highMax) = ps.triggers[high].WorldBounds();
        ps.Stop();
        ps.Clear();
        ps.looping = false;
        ps.collision = false;
        ps.triggerMode = ParticleTriggerMode.Enter;
        ps.gravity = 0;
        ps.startSpeed = 0;
        ps.emissionRate = 0;
        ps.lifetime = 0.5f;
        if (low == high)
        {
            ps.radius = 0;
            ps.burstCount = 1;
            ps.Transform.Position = (min + max) / 2;
        }
        else
        {
            // Straddle the boundary: some particles land below it, some above.
            ps.radius = 0.45f * MathF.Min(max.Y - min.Y, highMax.Y - max.Y);
            ps.burstCount = 60;
            ps.Transform.Position = new Vector3((min.X + max.X) / 2, max.Y, (min.Z + max.Z) / 2);
        }
        ps.Play();
        host.Step();
        var hits = ps.GetTriggerParticles();
        Assert.Equal(Enumerable.Range(low, high - low + 1), hits.Select(h => h.FirstCollider).Distinct().Order());
    }

    [Theory]
    [InlineData("0-1", "1 2", 2)]             // two zones in one step: two counts, in order
    [InlineData("2", "3", 1)]                 // zone 3 first: the log names 3X, the count is 1
    [InlineData("1 0", "2", 1)]               // zones below the count are never looked at again
    [InlineData("0-1 0 0-1 2", "1 2 3", 3)]   // zones already counted do not count again
    public void Zones_count_one_after_another_from_the_count_reached(string steps, string logged, int count)
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        Assert.Equal(5, Counter.multipliers);
        foreach (var step in steps.Split(' '))
        {
            var zones = step.Split('-').Select(int.Parse).ToArray();
            Pour(host, zones[0], zones[^1]);
        }

        var lines = game.Info.Where(l => l.StartsWith("Multiplier Triggered", StringComparison.Ordinal));
        Assert.Equal(logged.Split(' ').Select(z => $"Multiplier Triggered = {z}X"), lines);
        Assert.Equal(count, Counter.multipliersTriggered);
        var hud = LevelManager.Instance!.uiManager!;
        Assert.Equal($"X{count}", hud.multiplier_Text!.text);

        // The pit lights the numbers of the counts reached, not of the zones' indices.
        host.RunSeconds(0.3f);
        var pit = LevelManager.Instance.pitMultiplier!;
        for (var i = 0; i < pit.multiplierNumbers.Length; i++)
        {
            var color = pit.multiplierNumbers[i].GetComponent<MeshRenderer>()!.material.GetColor("_BaseColor");
            Assert.Equal(i < count, color == pit.shinedColor);
        }
    }
}
