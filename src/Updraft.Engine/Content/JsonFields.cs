using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Updraft.Engine.Core;

namespace Updraft.Engine.Content;

/// <summary>
/// The one reader of authored JSON into public fields: content files, app settings and the stand-ins'
/// settings all find their fields and read their plain values here, and say what went wrong in the
/// same words.
/// </summary>
public static class JsonFields
{
    public const string UnknownField = "unknown field";
    public const string UnknownSetting = "unknown setting";

    /// <summary>How every authored file is parsed: comments and trailing commas allowed, nesting bounded.</summary>
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>Each property of a JSON object with the public, writable instance field of that name (null when there is none).</summary>
    public static IEnumerable<(JsonProperty Property, FieldInfo? Field)> Of(Type type, JsonElement json)
    {
        foreach (var p in json.EnumerateObject()) yield return (p, Field(type, p.Name));
    }

    /// <summary>The public, writable instance field that a JSON property of this name fills, if any.</summary>
    public static FieldInfo? Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } field ? field : null;

    /// <summary>True for the types <see cref="TryRead"/> reads: numbers, texts, switches, names of enum values, vectors, rotations, colours, maps of texts.</summary>
    public static bool IsPlain(Type type) =>
        type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(string) || type.IsEnum
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color)
        || type == typeof(Dictionary<string, string>);

    /// <summary>Reads a value of a plain type; otherwise says what was expected (see <see cref="Expected"/>).</summary>
    public static bool TryRead(JsonElement v, Type type, out object? value, out string expected)
    {
        try
        {
            value = Read(v, type, out expected);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            value = Want($"a {type.Name}", out expected);
        }
        return expected.Length == 0;
    }

    /// <summary>The problem of a value that is not what a field holds: "expected a number, got the text "x"".</summary>
    public static string Expected(string expected, JsonElement got) => $"expected {expected}, got {Kind(got)}";

    /// <summary>What a JSON value is, in the words of a problem message.</summary>
    public static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    static object? Read(JsonElement v, Type type, out string expected)
    {
        expected = "";
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Want("true or false", out expected);
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : Want("a whole number", out expected);
        if (type == typeof(float))
            return v.ValueKind != JsonValueKind.Number ? Want("a number", out expected)
                : float.IsFinite(v.GetSingle()) ? v.GetSingle() : Want("a number a float can hold", out expected);
        if (type == typeof(double))
            return v.ValueKind != JsonValueKind.Number ? Want("a number", out expected)
                : double.IsFinite(v.GetDouble()) ? v.GetDouble() : Want("a number a double can hold", out expected);
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Want("a text", out expected);
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var e) && Enum.IsDefined(type, e!)) return e;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Enum.IsDefined(type, n)) return Enum.ToObject(type, n);
            return Want("one of " + string.Join(", ", Enum.GetNames(type)), out expected);
        }
        if (type == typeof(Vector2)) return Floats(v, 2) is { } f2 ? new Vector2(f2[0], f2[1]) : Want("[x, y]", out expected);
        if (type == typeof(Vector3)) return Floats(v, 3) is { } f3 ? new Vector3(f3[0], f3[1], f3[2]) : Want("[x, y, z]", out expected);
        if (type == typeof(Vector4)) return Floats(v, 4) is { } f4 ? new Vector4(f4[0], f4[1], f4[2], f4[3]) : Want("[x, y, z, w]", out expected);
        if (type == typeof(Quaternion))
        {
            if (Floats(v, 3) is { } e3) return MathUtil.FromEulerDegrees(new Vector3(e3[0], e3[1], e3[2]));
            if (Floats(v, 4) is { } q4) return Quaternion.Normalize(new Quaternion(q4[0], q4[1], q4[2], q4[3]));
            return Want("Euler angles [x, y, z] in degrees", out expected);
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return c;
            if (Floats(v, 4) is { } c4) return new Color(c4[0], c4[1], c4[2], c4[3]);
            if (Floats(v, 3) is { } c3) return new Color(c3[0], c3[1], c3[2]);
            return Want("a colour: \"#rrggbb\" or [r, g, b, a]", out expected);
        }
        if (type == typeof(Dictionary<string, string>)) return Texts(v) ?? Want("an object whose values are texts", out expected);
        return Want($"a {type.Name}", out expected);
    }

    static object? Want(string what, out string expected)
    {
        expected = what;
        return null;
    }

    static float[]? Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var f = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) return null;
            f[i++] = e.GetSingle();
        }
        return f;
    }

    static Dictionary<string, string>? Texts(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<string, string>();
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) return null;
            map[p.Name] = p.Value.GetString()!;
        }
        return map;
    }
}
