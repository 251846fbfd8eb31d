namespace QuilloSDK;

/// <summary>
/// Where the A/B settings reach what they name. Each reader goes through the A/B module's table
/// (keyed by <see cref="ABtype"/>) and answers the authored default while the setting holds no value,
/// so a silent service never turns the hint off or the pause to zero. <see cref="Used"/> marks a
/// value as used in play: the studio hears of the first use of an experiment's variant (its exposure).
/// </summary>
public static class ABValues
{
    /// <summary>The stored text of a setting, or none while it is empty (or there is no module, or no such setting).</summary>
    public static string? Text(ABtype type) =>
        ABMan.GetABAccess(type) is { } ab && ab.data.value is { Length: > 0 } text ? text : null;

    /// <summary>Seconds between interstitials, when the setting holds a number of 0 or more; false leaves the authored gap.</summary>
    public static bool TryInterstitialGap(out float gap)
    {
        gap = 0;
        if (Text(ABtype.InterstitialGap) == null) return false;
        gap = ABMan.GetValue_Float(ABtype.InterstitialGap);
        return float.IsFinite(gap) && gap >= 0;
    }

    /// <summary>Whether the swipe hint shows: the setting's when it reads as a boolean, else <paramref name="authored"/>.</summary>
    public static bool TutorialHand(bool authored = true)
    {
        if (Text(ABtype.TutorialHand) is not { } text) return authored;
        return bool.TryParse(text, out _) ? ABMan.GetValue_Bool(ABtype.TutorialHand) : authored;
    }

    /// <summary>The setting's value was used in play just now; allocates nothing.</summary>
    public static void Used(ABtype type)
    {
        if (StudioLink.Session is not { } session || ABMan.GetABAccess(type) is not { } ab) return;
        if (ab.data.value is { Length: > 0 } value) session.Exposures.Used(ab.key, value);
    }

    /// <summary>Puts the current values where they act (after start-up, a tester's apply, a fresh studio answer).</summary>
    public static void Apply() => MAXMan.ApplyABValues();

    /// <summary>The studio answered anew: settings still open (empty, or volatile) take its values, which then act.</summary>
    public static void StudioChanged()
    {
        ABMan.Instance?.TakeRemoteValues();
        Apply();
    }
}
