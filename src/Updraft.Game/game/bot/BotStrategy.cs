namespace Updraft.Game;

/// <summary>
/// How the built-in player chooses at gates and pickups. The balancing report plays each level
/// with the best, the worst and seeded random choices; plain --autoplay keeps its own habit
/// (the better gate, every enlarging pickup, shrinking ones not looked at).
/// </summary>
public sealed class BotStrategy
{
    enum Kind { Autoplay, Best, Worst, Random }

    readonly Kind kind;
    readonly System.Random? random;
    // A random player keeps each choice once made, or it would wobble between two gates.
    readonly Dictionary<object, bool> made = new();

    BotStrategy(Kind kind, int seed = 0)
    {
        this.kind = kind;
        if (kind == Kind.Random) random = new System.Random(seed);
    }

    public static BotStrategy Autoplay => new(Kind.Autoplay);
    public static BotStrategy Best => new(Kind.Best);
    public static BotStrategy Worst => new(Kind.Worst);
    public static BotStrategy Random(int seed) => new(Kind.Random, seed);

    /// <summary>"best", "worst", "random:SEED" (the report's names); null for anything else.</summary>
    public static BotStrategy? Parse(string text) => text switch
    {
        "best" => Best,
        "worst" => Worst,
        _ when text.StartsWith("random:", StringComparison.Ordinal) && int.TryParse(text[7..], out var seed) => Random(seed),
        _ => null,
    };

    /// <summary>True when the player aims for this gate rather than the other of its pair.</summary>
    public bool TakesGate(GatePickup gate, GatePickup other, int balls)
    {
        float mine = gate.gateOperation.Result(balls), theirs = other.gateOperation.Result(balls);
        return kind switch
        {
            Kind.Worst => mine < theirs || mine == theirs && Leftmost(gate, other),
            Kind.Random => Choose(gate, other),
            _ => mine > theirs || mine == theirs && Leftmost(gate, other),
        };
    }

    /// <summary>True to drive through the pickup, false to steer around it, null to pay it no mind.</summary>
    public bool? TakesPickup(PickupWrapper.Pickup pickup)
    {
        var enlarges = pickup is FanPickup;
        return kind switch
        {
            Kind.Autoplay => enlarges ? true : null,
            Kind.Best => enlarges,
            Kind.Worst => !enlarges,
            _ => Choose(pickup, null),
        };
    }

    bool Choose(object key, object? partner)
    {
        if (made.TryGetValue(key, out var taken)) return taken;
        taken = random!.Next(2) == 0;
        made[key] = taken;
        if (partner != null) made[partner] = !taken;
        return taken;
    }

    // Two gates that give the same: the choice still has to be one of them, the same one each frame.
    static bool Leftmost(GatePickup gate, GatePickup other) => gate.Transform.LocalPosition.X <= other.Transform.LocalPosition.X;
}
