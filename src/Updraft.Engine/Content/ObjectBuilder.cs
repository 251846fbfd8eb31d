using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Updraft.Engine;

/// <summary>
/// Turns authored JSON into objects and components. Objects and components are made first, then
/// fields are filled, so a reference may point at any object of the same file.
/// </summary>
internal sealed class ObjectBuilder
{
    readonly ContentSet content;
    readonly string file;
    readonly List<ContentProblem> problems;
    readonly List<(Component component, JsonElement json, string path)> pending = new();
    List<SceneObject> roots = new();

    static readonly HashSet<string> objectKeys = ["name", "active", "layer", "position", "rotation", "scale", "components", "children", "template", "set"];
    readonly List<(Component component, JsonElement json, string path)> overrides = new();

    public ObjectBuilder(ContentSet content, string file, List<ContentProblem> problems)
    {
        this.content = content;
        this.file = file;
        this.problems = problems;
    }

    public List<SceneObject> BuildTrees(List<JsonElement> nodes)
    {
        roots = new List<SceneObject>();
        foreach (var n in nodes)
            if (BuildObject(n, null, "") is { } o) roots.Add(o);
        foreach (var (component, json, path) in pending)
            Fill(component, json, path, component.GetType().Name, null);
        // Values set on template instances win over the template's own.
        foreach (var (component, json, path) in overrides)
            Fill(component, json, path, component.GetType().Name, null);
        return roots;
    }

    SceneObject? BuildObject(JsonElement node, SceneObject? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            Problem(parentPath, null, null, "expected an object");
            return null;
        }
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;

        SceneObject o;
        if (node.TryGetProperty("template", out var tpl))
        {
            var tname = tpl.ValueKind == JsonValueKind.String ? tpl.GetString()! : "";
            if (!content.HasTemplate(tname))
            {
                Problem(path, null, "template", tpl.ValueKind == JsonValueKind.String ? $"no template '{tname}'" : $"expected a template name, got {Kind(tpl)}");
                return null;
            }
            if (!TemplateBuilds.Enter(tname))
            {
                Problem(path, null, "template", $"the template '{tname}' contains itself");
                return null;
            }
            try
            {
                o = content.GetTemplate(tname).Build();
            }
            catch (ContentException e)
            {
                problems.AddRange(e.Problems);
                return null;
            }
            finally
            {
                TemplateBuilds.Leave(tname);
            }
            if (node.TryGetProperty("name", out _)) o.Name = name;
            if (node.TryGetProperty("set", out var sets)) CollectOverrides(o, sets, path);
        }
        else o = new SceneObject(name);

        foreach (var p in node.EnumerateObject())
            if (!objectKeys.Contains(p.Name)) Problem(path, null, p.Name, "unknown object property");

        if (node.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActive(active.GetBoolean());
            else Problem(path, null, "active", "expected true or false");
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.String) o.Layer = layer.GetString()!;
            else Problem(path, null, "layer", $"expected a layer name, got {Kind(layer)}");
        }
        if (node.TryGetProperty("position", out var pos) && Convert(pos, typeof(Vector3), path, null, "position") is Vector3 p3) o.Transform.LocalPosition = p3;
        if (node.TryGetProperty("rotation", out var rot) && Convert(rot, typeof(Quaternion), path, null, "rotation") is Quaternion q) o.Transform.LocalRotation = q;
        if (node.TryGetProperty("scale", out var scl))
        {
            if (scl.ValueKind == JsonValueKind.Number && Convert(scl, typeof(float), path, null, "scale") is float s1) o.Transform.LocalScale = new Vector3(s1);
            else if (Convert(scl, typeof(Vector3), path, null, "scale") is Vector3 s3) o.Transform.LocalScale = s3;
        }
        if (parent != null) o.SetParent(parent);

        if (node.TryGetProperty("components", out var comps) && comps.ValueKind != JsonValueKind.Array)
            Problem(path, null, "components", $"expected a list of components, got {Kind(comps)}");
        else if (comps.ValueKind == JsonValueKind.Array)
            foreach (var cj in comps.EnumerateArray())
            {
                if (cj.ValueKind != JsonValueKind.Object || !cj.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                {
                    Problem(path, null, null, "component without a type");
                    continue;
                }
                var type = content.Types.Component(typeName.GetString()!);
                if (type == null)
                {
                    Problem(path, typeName.GetString(), null, "unknown component type");
                    continue;
                }
                var component = (Component)Activator.CreateInstance(type)!;
                o.AddComponent(component);
                pending.Add((component, cj, path));
            }
        if (node.TryGetProperty("children", out var children) && children.ValueKind != JsonValueKind.Array)
            Problem(path, null, "children", $"expected a list of objects, got {Kind(children)}");
        else if (children.ValueKind == JsonValueKind.Array)
            foreach (var cj in children.EnumerateArray()) BuildObject(cj, o, path);
        return o;
    }

    /// <summary>
    /// "set": [{"path": "Left", "type": "GatePickup", "values": {...}}] changes fields of components
    /// inside a template instance; an empty path is the instance's root.
    /// </summary>
    void CollectOverrides(SceneObject instance, JsonElement sets, string path)
    {
        if (sets.ValueKind != JsonValueKind.Array)
        {
            Problem(path, null, "set", "expected a list of {path, type, values}");
            return;
        }
        foreach (var s in sets.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object)
            {
                Problem(path, null, "set", $"expected {{path, type, values}}, got {Kind(s)}");
                continue;
            }
            if (s.TryGetProperty("path", out var p) && p.ValueKind != JsonValueKind.String || s.TryGetProperty("type", out var t) && t.ValueKind != JsonValueKind.String)
            {
                Problem(path, null, "set", "path and type must be texts");
                continue;
            }
            var rel = s.TryGetProperty("path", out p) ? p.GetString()! : "";
            var target = rel.Length == 0 ? instance : instance.Find(rel);
            var typeName = s.TryGetProperty("type", out t) ? t.GetString()! : "";
            var where = rel.Length == 0 ? path : path + "/" + rel;
            if (target == null)
            {
                Problem(path, null, "set", $"the template has no object '{rel}'");
                continue;
            }
            var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName);
            if (component == null)
            {
                Problem(where, typeName, "set", "the object has no such component");
                continue;
            }
            if (!s.TryGetProperty("values", out var values))
            {
                Problem(where, typeName, "set", "needs \"values\"");
                continue;
            }
            overrides.Add((component, values, where));
        }
    }

    public object? BuildAsset(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
            || content.Types.Data(t.GetString()!) is not { } type)
        {
            Problem(null, null, "type", "an asset needs the type of its data");
            return null;
        }
        var asset = Activator.CreateInstance(type)!;
        Fill(asset, json, null, type.Name, null);
        if (asset is IValidatedContent v) v.Validate(new ContentReport(problems, file, type.Name, type.Name));
        return asset;
    }

    /// <summary>Sets the public fields of a component or plain record from a JSON object.</summary>
    public void Fill(object target, JsonElement json, string? path, string? component, string? fieldPrefix)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Problem(path, component, fieldPrefix, "expected an object");
            return;
        }
        var type = target.GetType();
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == "type" && fieldPrefix == null && type.GetField("type") == null) continue;
            var fieldName = fieldPrefix == null ? p.Name : fieldPrefix + "." + p.Name;
            var field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.IsInitOnly)
            {
                Problem(path, component, fieldName, "unknown field");
                continue;
            }
            var value = Convert(p.Value, field.FieldType, path, component, fieldName, out bool ok);
            if (ok) field.SetValue(target, value);
        }
    }

    object? Convert(JsonElement v, Type type, string? path, string? component, string field) =>
        Convert(v, type, path, component, field, out _);

    object? Convert(JsonElement v, Type type, string? path, string? component, string field, out bool ok)
    {
        ok = true;
        bool bad = false;
        var under = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            var result = ConvertKnown(v, under, path, component, field, out bool inner, ref bad);
            if (!inner) ok = false;
            return result;
        }
        finally
        {
            if (bad) ok = false;
        }
    }

    object? ConvertKnown(JsonElement v, Type under, string? path, string? component, string field, out bool ok, ref bool bad)
    {
        ok = true;
        bool failed = false;
        try
        {
            // Null stands for "no reference"; a text or a list is never left null for the game to trip on.
            if (v.ValueKind == JsonValueKind.Null && (under == typeof(string) || under.IsArray || under.IsGenericType && under.GetGenericTypeDefinition() == typeof(List<>)))
                return Fail(under == typeof(string) ? "a text" : "a list");
            if (v.ValueKind == JsonValueKind.Null && !under.IsValueType) return null;
            if (under == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Fail("true or false");
            if (under == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : Fail("a whole number");
            if (under == typeof(float)) return v.ValueKind != JsonValueKind.Number ? Fail("a number") : float.IsFinite(v.GetSingle()) ? v.GetSingle() : Fail("a number a float can hold");
            if (under == typeof(double)) return v.ValueKind != JsonValueKind.Number ? Fail("a number") : double.IsFinite(v.GetDouble()) ? v.GetDouble() : Fail("a number a double can hold");
            if (under == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Fail("a text");
            if (under.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(under, v.GetString(), true, out var e) && Enum.IsDefined(under, e!)) return e;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(under, n)) return Enum.ToObject(under, n);
                return Fail("one of " + string.Join(", ", Enum.GetNames(under)));
            }
            if (under == typeof(Vector2)) return Floats(v, 2) is { } f2 ? new Vector2(f2[0], f2[1]) : Fail("[x, y]");
            if (under == typeof(Vector3)) return Floats(v, 3) is { } f3 ? new Vector3(f3[0], f3[1], f3[2]) : Fail("[x, y, z]");
            if (under == typeof(Vector4)) return Floats(v, 4) is { } f4 ? new Vector4(f4[0], f4[1], f4[2], f4[3]) : Fail("[x, y, z, w]");
            if (under == typeof(Quaternion))
            {
                if (Floats(v, 3) is { } e3) return MathUtil.FromEulerDegrees(new Vector3(e3[0], e3[1], e3[2]));
                if (Floats(v, 4) is { } q4) return Quaternion.Normalize(new Quaternion(q4[0], q4[1], q4[2], q4[3]));
                return Fail("Euler angles [x, y, z] in degrees");
            }
            if (under == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return c;
                if (Floats(v, 4) is { } c4) return new Color(c4[0], c4[1], c4[2], c4[3]);
                if (Floats(v, 3) is { } c3) return new Color(c3[0], c3[1], c3[2]);
                return Fail("a colour: \"#rrggbb\" or [r, g, b, a]");
            }
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r)) return Reference(r.GetString() ?? "", v, under, path, component, field, out ok);
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var t))
            {
                if (under != typeof(Template)) return Fail($"a {under.Name}, not a template");
                var name = t.GetString() ?? "";
                if (!content.HasTemplate(name)) return Fail($"an existing template ('{name}' is not one)");
                return content.GetTemplate(name);
            }
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a))
            {
                var asset = content.ResolveAsset(a.GetString() ?? "");
                if (asset == null || !under.IsInstanceOfType(asset)) return Fail($"an existing {under.Name} asset ('{a.GetString()}' is not one)");
                return asset;
            }
            if (under.IsArray || under.IsGenericType && under.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) return Fail("a list");
                var elem = under.IsArray ? under.GetElementType()! : under.GetGenericArguments()[0];
                var items = new List<object?>();
                int idx = 0;
                foreach (var item in v.EnumerateArray())
                {
                    var converted = Convert(item, elem, path, component, $"{field}[{idx++}]", out bool itemOk);
                    if (itemOk) items.Add(converted);
                    ok &= itemOk;
                }
                if (under.IsArray)
                {
                    var arr = Array.CreateInstance(elem, items.Count);
                    for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                    return arr;
                }
                var list = (IList)Activator.CreateInstance(under)!;
                foreach (var item in items) list.Add(item);
                return list;
            }
            if (v.ValueKind == JsonValueKind.Object && (under.IsClass || under.IsValueType) && !typeof(Component).IsAssignableFrom(under)
                && under != typeof(SceneObject) && under != typeof(Transform) && under.GetConstructor(Type.EmptyTypes) != null | under.IsValueType)
            {
                var record = Activator.CreateInstance(under)!;
                int before = problems.Count;
                Fill(record, v, path, component, field);
                ok = problems.Count == before;
                return record;
            }
            return Fail(Describe(under));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            return Fail(Describe(under));
        }

        finally
        {
            if (failed) bad = true;
        }

        object? Fail(string expected)
        {
            failed = true;
            Problem(path, component, field, $"expected {expected}, got {Kind(v)}");
            return null;
        }
    }

    object? Reference(string target, JsonElement v, Type type, string? path, string? component, string field, out bool ok)
    {
        ok = false;
        var obj = FindPath(target);
        if (obj == null)
        {
            Problem(path, component, field, $"dangling reference: no object '{target}' in this file");
            return null;
        }
        ok = true;
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            string? wanted = v.TryGetProperty("component", out var cn) ? cn.GetString() : null;
            foreach (var c in obj.Components)
                if (type.IsInstanceOfType(c) && (wanted == null || c.GetType().Name == wanted)) return c;
            ok = false;
            Problem(path, component, field, $"dangling reference: '{target}' has no {wanted ?? type.Name}");
            return null;
        }
        ok = false;
        Problem(path, component, field, $"a reference cannot fill a {type.Name}");
        return null;
    }

    SceneObject? FindPath(string target)
    {
        var parts = target.Split('/', 2);
        var root = roots.FirstOrDefault(r => r.Name == parts[0]);
        if (root == null) return null;
        return parts.Length == 1 ? root : root.Find(parts[1]);
    }

    static float[]? Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var f = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) return null;
            f[i++] = e.GetSingle();
        }
        return f;
    }

    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    static string Describe(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)
            ? $"a reference {{\"ref\": \"Path/To/Object\"}} to a {t.Name}"
            : $"a {t.Name}";

    void Problem(string? path, string? component, string? field, string message) =>
        problems.Add(new ContentProblem(file, path, component, field, message));
}
