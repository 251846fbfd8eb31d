using Updraft.Engine.Particles;

namespace Updraft.Game;

/// <summary>Counts the pit's zones as the pour reaches them, one after another.</summary>
public sealed class ParticleTriggerMultiplier : Component
{
    public ParticleEffect? ps;
    public int multipliers;
    public int multipliersTriggered;
    // The log line of each zone, made with the pit rather than while the pour reaches it.
    string[] lines = [];

    protected override void Start()
    {
        ps = GetComponent<ParticleEffect>();
        multipliers = ps?.TriggerCount ?? 0;
        lines = new string[multipliers];
        for (var b = 0; b < multipliers; b++) lines[b] = string.Format("Multiplier Triggered = {0}X", b + 1);
    }

    protected override void OnParticleTrigger()
    {
        if (ps == null) return;
        var entered = ps.GetTriggerParticles();
        for (var b = multipliersTriggered; b < multipliers; b++)
        {
            var counts = false;
            // By index: a foreach over the list's interface would allocate an enumerator each time.
            for (var i = 0; i < entered.Count; i++)
                if (entered[i].FirstCollider == b)
                {
                    counts = true;
                    break;
                }
            if (!counts) continue;
            Log.Info(b < lines.Length ? lines[b] : string.Format("Multiplier Triggered = {0}X", b + 1));
            multipliersTriggered += 1;
            LevelManager.Instance?.RegisterMultiplier(multipliersTriggered);
        }
    }
}
