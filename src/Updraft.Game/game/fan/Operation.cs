using System.Globalization;

namespace Updraft.Game;

public enum OperationType
{
    Addition = 0,
    Subtraction = 1,
    Multiplication = 2,
    Division = 3,
}

/// <summary>A gate's arithmetic on the number of balls.</summary>
public sealed class Operation
{
    public OperationType operationType;
    public float number;

    public Operation() { }

    public Operation(OperationType operationType, float number)
    {
        this.operationType = operationType;
        this.number = number;
    }

    /// <summary>The icon of the operation followed by its operand, e.g. "&lt;sprite=2&gt;3".</summary>
    public override string ToString()
    {
        var sprite = (int)operationType is 1 or 2 or 3 ? (int)operationType : 0;
        return string.Format(CultureInfo.InvariantCulture, "<sprite={0}>{1}", sprite, number);
    }

    public float Result(int existingBalls)
    {
        float e = existingBalls;
        return operationType switch
        {
            OperationType.Addition => number + e,
            OperationType.Subtraction => Math.Clamp(e - number, 0f, 10000f),
            OperationType.Multiplication => number * e,
            OperationType.Division => e / number,
            _ => 0f,
        };
    }

    /// <summary>The operation as a trace line names it: add, subtract, multiply or divide.</summary>
    public string TraceName => operationType switch
    {
        OperationType.Addition => "add",
        OperationType.Subtraction => "subtract",
        OperationType.Multiplication => "multiply",
        _ => "divide",
    };

    public int DeltaBalls(int existingBalls) => (int)Result(existingBalls) - existingBalls;
}
