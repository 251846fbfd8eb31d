namespace QuilloSDK;

/// <summary>How much a graded module writes: a line needing level L is written at L or higher.</summary>
public enum LogLevel
{
    None = 0,
    Critical = 1,
    Important = 2,
    All = 3,
}
