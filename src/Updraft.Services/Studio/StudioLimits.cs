namespace Updraft.Services.Studio;

/// <summary>What the studio takes in one request and one event; the client sends within these.</summary>
public static class StudioLimits
{
    /// <summary>A batch body, after gzip is undone.</summary>
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxEventsPerBatch = 1000;
    public const int MaxNameLength = 64;
    public const int MaxIdLength = 64;
    public const int MaxParams = 32;
    public const int MaxParamKeyLength = 64;
    public const int MaxParamValueLength = 256;
}
