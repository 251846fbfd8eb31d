namespace QuilloSDK;

/// <summary>The A/B settings; each member names one setting of <see cref="ABMan.AB_entries"/>.</summary>
public enum ABtype
{
    GameplayVariant,
    InterstitialGap,
    TutorialHand,
}
