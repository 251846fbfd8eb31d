using Updraft.Engine.Storage;

namespace Updraft.Services.Core;

/// <summary>Writes one stand-in call with its arguments to the local event log.</summary>
public static class Recorder
{
    public static void Call(string sdk, string call, object? args = null) => EventLog.Current.Record(sdk, call, args);
}
