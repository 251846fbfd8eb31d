using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The player's comfort settings, kept in the stored preferences: less motion (no pulsing, popping or
/// zooming text), gate and pickup colours that read apart for colour-blind eyes, and large text.
/// </summary>
public static class DisplaySettings
{
    public const string ReduceMotionKey = "reduce_motion", ColourBlindKey = "colour_blind", TextSizeKey = "text_size";
    public const string NormalText = "normal", LargeTextValue = "large";

    public static bool ReduceMotion { get; private set; }
    public static bool ColourBlind { get; private set; }
    public static bool LargeText => UIRect.LargeText;

    /// <summary>
    /// Counts the changes: what follows a setting (gates recolour, prompts stop pulsing) compares it once
    /// a frame, as subscribing and unsubscribing from an event would allocate when a level ends.
    /// </summary>
    public static int Version { get; private set; }

    public static void SetReduceMotion(bool on)
    {
        if (ReduceMotion == on) return;
        ReduceMotion = on;
        Prefs.SetInt(ReduceMotionKey, on ? 1 : 0);
        Version++;
    }

    public static void SetColourBlind(bool on)
    {
        if (ColourBlind == on) return;
        ColourBlind = on;
        Prefs.SetInt(ColourBlindKey, on ? 1 : 0);
        Version++;
    }

    public static void SetLargeText(bool on)
    {
        if (LargeText == on) return;
        UIRect.LargeText = on;
        Prefs.SetString(TextSizeKey, on ? LargeTextValue : NormalText);
        Version++;
    }

    [BeforeFirstSceneLoad]
    static void Load()
    {
        ReduceMotion = Prefs.GetInt(ReduceMotionKey) == 1;
        ColourBlind = Prefs.GetInt(ColourBlindKey) == 1;
        UIRect.LargeText = Prefs.GetString(TextSizeKey, NormalText) == LargeTextValue;
    }

    [ResetOnBoot]
    static void Reset()
    {
        Version = 0;
        ReduceMotion = ColourBlind = false;
    }
}
