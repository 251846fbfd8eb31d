namespace Updraft.Game;

/// <summary>
/// The colours gates and pickups take with "colour-blind friendly" on: the good ones light and blue,
/// the bad ones dark and orange-brown, so a pair reads apart by lightness and along the blue-yellow
/// axis that red-green colour blindness keeps.
/// </summary>
public static class ChoiceColours
{
    public static Color ForGate(OperationType operation) => operation switch
    {
        OperationType.Addition => new Color(0.42f, 0.78f, 1f),
        OperationType.Multiplication => new Color(0.62f, 0.86f, 1f),
        OperationType.Subtraction => new Color(0.72f, 0.3f, 0.02f),
        _ => new Color(0.52f, 0.2f, 0.06f),
    };
}
