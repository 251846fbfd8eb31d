using System.Text.Json;

namespace Updraft.Services.Core;

/// <summary>
/// Writes one stand-in call with its arguments to the local event log. Each call site writes its own
/// arguments (a static lambda, made once), so recording needs no reflection and no argument object.
/// </summary>
public static class Recorder
{
    public static void Call(string sdk, string call) => EventLog.Current.Record(sdk, call);

    public static void Call<T>(string sdk, string call, T args, EventArgsWriter<T> write) => EventLog.Current.Record(sdk, call, args, write);

    /// <summary>A list of strings as the serialiser wrote it: an empty list for none.</summary>
    public static void WriteList(Utf8JsonWriter json, string name, string[]? values)
    {
        json.WriteStartArray(name);
        foreach (var value in values ?? []) json.WriteStringValue(value);
        json.WriteEndArray();
    }

    /// <summary>Free-form parameters: null stays null, values are written by what they hold.</summary>
    public static void WriteMap(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, object>? values)
    {
        if (values == null)
        {
            json.WriteNull(name);
            return;
        }
        json.WriteStartObject(name);
        foreach (var (key, value) in values)
        {
            json.WritePropertyName(key);
            WriteValue(json, value);
        }
        json.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f: json.WriteNumberValue(f); break;
            case double d: json.WriteNumberValue(d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case IReadOnlyDictionary<string, object> map:
                json.WriteStartObject();
                foreach (var (key, inner) in map)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, inner);
                }
                json.WriteEndObject();
                break;
            // Anything else the game never passes: the serialiser's own form, by its runtime type.
            default: JsonSerializer.Serialize(json, value, value.GetType()); break;
        }
    }
}
