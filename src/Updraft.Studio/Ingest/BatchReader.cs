/*
 * Turns a request body into a CheckedBatch in one pass over the parsed JSON. The public Read
 * parses the bytes and hands the root to the private Read, which checks the batch's own fields by
 * throwing, then calls ReadEvent per array element, where a failed check comes back as a Problem
 * instead. Events that pass go on a list, the others get a result at their own index, and the
 * slots left null wait for the store's answer. One Scratch serves all events of a batch, so they
 * have to be read one after another.
 */
using System.Buffers;
using System.Text.Json;
using Updraft.Services.Studio;
using Updraft.Studio.Store;

namespace Updraft.Studio.Ingest;

/// <summary>
/// Reads a batch's JSON and checks every event on its own: a request that is not a batch is refused
/// whole, an event with a missing, wrong-typed or over-long field is rejected alone (naming the field),
/// so one poisoned event never makes a client resend the good ones.
/// </summary>
public static class BatchReader
{
    /// <summary>
    /// JSON nested deeper than this fails in the parser with a JsonException, so it is refused as a
    /// body that is not JSON before any field is looked at.
    /// </summary>
    static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Returned as a nullable by the event checks: null means passed. Field is empty when the fault
    /// belongs to the event as a whole.
    /// </summary>
    readonly record struct Problem(string Field, string Reason);

    public static CheckedBatch Read(ReadOnlyMemory<byte> body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new BatchRefusedException(400, $"the body is not JSON ({e.Message})");
        }
        // The elements read below are views into this document and the body's bytes. What goes
        // into the result is strings and plain values, so the batch can outlive both.
        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // Text that is not valid UTF-8 or UTF-16 where a field of the batch itself is read.
                throw new BatchRefusedException(400, "the batch holds text that is not valid Unicode");
            }
        }
    }

    static CheckedBatch Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BatchRefusedException(400, "a batch is a JSON object");
        var platform = BatchText(root, "platform");
        var appVersion = BatchText(root, "app_version");
        var dropped = BatchCount(root, "dropped");
        var rejected = BatchCount(root, "rejected");
        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            throw new BatchRefusedException(400, "events: an array of events is needed");
        // The count is checked before anything is sized by it, and before any event is read, so an
        // oversized batch costs only the parse.
        var count = events.GetArrayLength();
        if (count > StudioLimits.MaxEventsPerBatch)
            throw new BatchRefusedException(413, $"events: {count} events, at most {StudioLimits.MaxEventsPerBatch} a batch");

        // Three events, the first good, the second without a name and the third repeating the
        // first one's id, leave [null, Rejected, Duplicate] here and only index 0 in
        // checkedEvents. The ingestor fills the null slots once the store has answered.
        var results = new EventResult?[count];
        var scratch = new Scratch();
        var checkedEvents = new List<CheckedEvent>(count);
        var ids = new HashSet<Guid>(count);
        var index = 0;
        foreach (var element in events.EnumerateArray())
        {
            Problem? problem;
            CheckedEvent checkedEvent = default;
            try
            {
                problem = ReadEvent(element, index, scratch, out checkedEvent);
            }
            catch (InvalidOperationException)
            {
                // The exception does not say which field was being read, so none is named.
                // Catching it inside the loop keeps the loss to this one event.
                problem = new Problem("", "text that is not valid Unicode");
            }
            // An id joins the set only after its event has passed, so a rejected event does not
            // turn a later good one with the same id into a duplicate.
            if (problem is { } p) results[index] = new EventResult(index, EventStatus.Rejected, p.Field, p.Reason);
            else if (!ids.Add(checkedEvent.Event.Id)) results[index] = new EventResult(index, EventStatus.Duplicate);
            else checkedEvents.Add(checkedEvent);
            index++;
        }
        return new CheckedBatch
        {
            Platform = platform,
            AppVersion = appVersion,
            Dropped = dropped,
            Rejected = rejected,
            Results = results,
            Events = checkedEvents,
        };
    }

    /// <summary>
    /// Absent and null both read as an empty string, and an empty string is accepted too, unlike
    /// the ids and names of events. Length counts UTF-16 units, so an emoji outside the basic plane
    /// takes two.
    /// </summary>
    static string BatchText(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null) return "";
        if (value.ValueKind != JsonValueKind.String) throw new BatchRefusedException(400, $"{field}: a string is needed");
        var text = value.GetString()!;
        if (text.Length > StudioLimits.MaxIdLength || !IsPlainText(text))
            throw new BatchRefusedException(400, $"{field}: at most {StudioLimits.MaxIdLength} printable characters");
        return text;
    }

    static long BatchCount(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null) return 0;
        // TryGetInt64 is false for a fraction such as 1.5 and for a number beyond the range of a
        // long, so both are refused rather than rounded or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var count) || count < 0)
            throw new BatchRefusedException(400, $"{field}: a whole number of 0 or more is needed");
        return count;
    }

    /// <summary>
    /// Checks run in a fixed order and stop at the first failure, so an event with several faults
    /// reports one of them. On failure the result stays default, so callers must look at the
    /// returned Problem before using it.
    /// </summary>
    static Problem? ReadEvent(JsonElement element, int index, Scratch scratch, out CheckedEvent result)
    {
        result = default;
        if (element.ValueKind != JsonValueKind.Object) return new Problem("", "an event is a JSON object");

        if (!element.TryGetProperty("id", out var idElement)) return Missing("id");
        // TryGetGuid takes only the hyphenated form of 36 characters; the same digits without
        // hyphens are rejected.
        if (idElement.ValueKind != JsonValueKind.String || !idElement.TryGetGuid(out var id) || id == Guid.Empty)
            return new Problem("id", "a UUID is needed");
        if (Id(element, "install_id", ref scratch.InstallId, out var installId) is { } badInstall) return badInstall;
        if (Id(element, "session_id", ref scratch.SessionId, out var sessionId) is { } badSession) return badSession;

        if (!element.TryGetProperty("seq", out var seqElement)) return Missing("seq");
        if (seqElement.ValueKind != JsonValueKind.Number || !seqElement.TryGetInt64(out var seq) || seq < 0)
            return new Problem("seq", "a whole number of 0 or more is needed");

        if (!element.TryGetProperty("client_time", out var timeElement)) return Missing("client_time");
        if (timeElement.ValueKind != JsonValueKind.String || !timeElement.TryGetDateTimeOffset(out var clientTime))
            return new Problem("client_time", "an ISO 8601 time is needed");

        if (!element.TryGetProperty("name", out var nameElement)) return Missing("name");
        if (nameElement.ValueKind != JsonValueKind.String) return new Problem("name", "a string is needed");
        var name = Scratch.Text(nameElement, ref scratch.Name);
        if (name.Length == 0 || name.Length > StudioLimits.MaxNameLength || !IsPlainText(name))
            return new Problem("name", $"1 to {StudioLimits.MaxNameLength} printable characters");

        // Stays null when params is absent or null, which is different from an empty object,
        // stored as {}.
        string? paramsJson = null;
        if (element.TryGetProperty("params", out var parameters) && parameters.ValueKind != JsonValueKind.Null)
        {
            if (Params(parameters, scratch, out paramsJson) is { } badParams) return badParams;
        }

        string? experiment = null, variant = null;
        // Only exposures are held to having these two parameters. When params is absent,
        // parameters is an undefined element, which ParamText reports as a missing field instead
        // of throwing.
        if (name == StudioEvents.Exposure)
        {
            if (ParamText(parameters, "experiment", out experiment) is { } badExperiment) return badExperiment;
            if (ParamText(parameters, "variant", out variant) is { } badVariant) return badVariant;
        }

        result = new CheckedEvent(index, new IncomingEvent(id, installId, sessionId, seq, clientTime, name, paramsJson), experiment, variant);
        return null;
    }

    static Problem Missing(string field) => new(field, "missing");

    /// <summary>
    /// The caller passes the Scratch field that belongs to this id, so install and session ids are
    /// remembered apart and one does not push out the other.
    /// </summary>
    static Problem? Id(JsonElement element, string field, ref string? last, out string text)
    {
        text = "";
        if (!element.TryGetProperty(field, out var value)) return Missing(field);
        if (value.ValueKind != JsonValueKind.String) return new Problem(field, "a string is needed");
        text = Scratch.Text(value, ref last);
        if (text.Length == 0 || text.Length > StudioLimits.MaxIdLength || !IsPlainText(text))
            return new Problem(field, $"1 to {StudioLimits.MaxIdLength} printable characters");
        return null;
    }

    // Parameters are one flat object of strings, numbers, booleans and nulls, written back compactly so
    // that what the store holds is JSON its queries can always read.
    static Problem? Params(JsonElement parameters, Scratch scratch, out string? json)
    {
        json = null;
        if (parameters.ValueKind != JsonValueKind.Object) return new Problem("params", "an object is needed");
        // The early returns below leave a half-written object in the writer. That does no harm,
        // because Start empties writer and buffer before the next event's parameters.
        var (writer, buffer) = scratch.Start();
        writer.WriteStartObject();
        var count = 0;
        foreach (var property in parameters.EnumerateObject())
        {
            // Counting before the comparison lets exactly MaxParams through and rejects the event
            // at the next one.
            if (++count > StudioLimits.MaxParams) return new Problem("params", $"at most {StudioLimits.MaxParams} parameters");
            var key = property.Name;
            if (key.Length == 0 || key.Length > StudioLimits.MaxParamKeyLength || !IsPlainText(key))
                return new Problem("params", $"a parameter's name is 1 to {StudioLimits.MaxParamKeyLength} printable characters");
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.String:
                    var text = value.GetString()!;
                    if (text.Length > StudioLimits.MaxParamValueLength)
                        return new Problem("params." + key, $"at most {StudioLimits.MaxParamValueLength} characters");
                    // Control characters such as line breaks are allowed in a value, so only the
                    // surrogates are checked here, not IsPlainText as for the key.
                    if (!IsWellFormed(text)) return new Problem("params." + key, "text that is not valid Unicode");
                    writer.WriteString(key, text);
                    break;
                case JsonValueKind.Number:
                    // Whole numbers are tried as a long first because a double would lose digits:
                    // 9007199254740993 would come back as 9007199254740992. A number like 1e999
                    // can parse to infinity, which JSON cannot express, hence the finite check.
                    if (value.TryGetInt64(out var whole)) writer.WriteNumber(key, whole);
                    else if (value.TryGetDouble(out var real) && double.IsFinite(real)) writer.WriteNumber(key, real);
                    else return new Problem("params." + key, "a number a double can hold is needed");
                    break;
                case JsonValueKind.True or JsonValueKind.False:
                    writer.WriteBoolean(key, value.GetBoolean());
                    break;
                case JsonValueKind.Null:
                    writer.WriteNull(key);
                    break;
                default:
                    return new Problem("params." + key, "a string, number, boolean or null is needed");
            }
        }
        writer.WriteEndObject();
        // The writer holds back its bytes until flushed; without this the buffer's written span
        // would lack them. The string made next is a copy, so the buffer can be reused.
        writer.Flush();
        json = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        return null;
    }

    /// <summary>
    /// What one batch's events reuse: a writer for their parameters, emptied before each event's, and
    /// the last install id, session id and name read (a batch is mostly one install's one session).
    /// </summary>
    sealed class Scratch
    {
        readonly ArrayBufferWriter<byte> _buffer = new(512);
        readonly Utf8JsonWriter _writer;
        /// <summary>
        /// Fields rather than properties, because they are passed by ref to Text, which replaces
        /// them.
        /// </summary>
        public string? InstallId, SessionId, Name;

        public Scratch() => _writer = new Utf8JsonWriter(_buffer);

        public (Utf8JsonWriter, ArrayBufferWriter<byte>) Start()
        {
            // Both resets are needed: the first drops the previous bytes but keeps the memory, the
            // second makes the writer forget the object it already finished, or it would refuse to
            // start another at the root.
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            return (_writer, _buffer);
        }

        public static string Text(JsonElement value, ref string? last)
        {
            // ValueEquals compares with the JSON text without creating a string, so a run of 500
            // events from one install shares a single install id string. A different value
            // replaces the remembered one.
            if (last is null || !value.ValueEquals(last)) last = value.GetString()!;
            return last;
        }
    }

    static Problem? ParamText(JsonElement parameters, string key, out string? text)
    {
        text = null;
        var field = "params." + key;
        if (parameters.ValueKind != JsonValueKind.Object || !parameters.TryGetProperty(key, out var value)) return Missing(field);
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } found)
            return new Problem(field, "a non-empty string is needed");
        text = found;
        return null;
    }

    /// <summary>No control characters and no half of a surrogate pair: ids and names end up in pages and files.</summary>
    static bool IsPlainText(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c)) return false;
        }
        return IsWellFormed(text);
    }

    /// <summary>
    /// A high surrogate followed by a low one is a pair and is stepped over: D83D DE00 passes,
    /// while D83D at the end or DE00 on its own reaches the second test and fails.
    /// </summary>
    static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }
}
