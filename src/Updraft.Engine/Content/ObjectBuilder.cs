/*
 * Reads the authored JSON of one file into a tree of scene objects or a single data asset,
 * collecting problems in a list the caller owns instead of stopping at the first. BuildTrees makes
 * every object and component through BuildObject, which only queues the components' JSON, then
 * fills the queued fields and last the values set on template instances. BuildAsset has no tree
 * and fills its one object at once. Both go through Fill, which matches JSON names to public
 * fields and hands each value to TryConvert; that in turn calls Fill again for nested records,
 * BuildList for lists and Reference for paths into the finished tree.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Content;

/// <summary>
/// Turns authored JSON into objects and components. Objects and components are made first, then
/// fields are filled, so a reference may point at any object of the same file.
/// </summary>
sealed class ObjectBuilder
{
    readonly ContentSet content;
    readonly string file;
    /// <summary>
    /// The caller's list, shared and only ever added to here. TryConvert also compares its count
    /// before and after a nested Fill to learn whether the record was read.
    /// </summary>
    readonly List<ContentProblem> problems;
    /// <summary>
    /// Components made but not yet filled, each with its own JSON entry and the path of its object
    /// for messages. BuildTrees works through them once the whole tree stands.
    /// </summary>
    readonly List<(Component component, JsonElement json, string path)> pending = new();
    /// <summary>
    /// The finished top-level objects, the only starting points FindPath knows. It stays empty for
    /// an asset, so a "ref" inside an asset finds nothing.
    /// </summary>
    List<SceneObject> roots = new();

    /// <summary>
    /// The keys BuildObject understands, compared case-sensitively. A key newly read there must be
    /// added here too, or it is also reported as an unknown object property.
    /// </summary>
    static readonly HashSet<string> objectKeys = ["name", "active", "layer", "position", "rotation", "scale", "components", "children", "template", "set"];
    /// <summary>
    /// Values from "set" lists: the component inside the instance, the "values" object and the full
    /// path of the object that holds it.
    /// </summary>
    readonly List<(Component component, JsonElement json, string path)> overrides = new();
    // Template instances and assets that did not build: their own problems say why, so what refers to them says nothing more.
    readonly HashSet<string> broken = new(StringComparer.Ordinal);

    /// <summary>Where the file holds an instance of which template.</summary>
    public List<(string path, string template)> Instances { get; } = [];

    /// <summary>True when a template instance or an asset the file uses did not build: what its components then miss follows from that.</summary>
    public bool TemplateBroke => broken.Count > 0;

    public ObjectBuilder(ContentSet content, string file, List<ContentProblem> problems)
    {
        this.content = content;
        this.file = file;
        this.problems = problems;
    }

    /// <summary>
    /// Builds one file's objects; a node that gives no object is left out of the result, with its
    /// problem recorded. Use a builder for one call only: the queues, the instances and the broken
    /// paths are not cleared, so a second call would fill the first call's components again.
    /// </summary>
    public List<SceneObject> BuildTrees(List<JsonElement> nodes)
    {
        roots = new List<SceneObject>();
        for (var i = 0; i < nodes.Count; i++)
            if (BuildObject(nodes[i], null, "", $"objects[{i}]") is { } o) roots.Add(o);
        // Filling waits until every root is in the list, because Reference looks targets up by
        // path from the roots. A component may be referred to before its own turn to be filled,
        // since the reference holds the object itself.
        foreach (var (component, json, path) in pending)
            Fill(component, json, path, component.GetType().Name, null);
        // Values set on template instances win over the template's own.
        foreach (var (component, json, path) in overrides)
            Fill(component, json, path, component.GetType().Name, null);
        return roots;
    }

    /// <summary>
    /// Makes one object and, recursively, its children. Returns null when the node is not an object
    /// or its template is missing, contains itself or fails to build; other mistakes are recorded
    /// and the object is still made. The entry text, such as "children[2]", names a node that has
    /// no readable name.
    /// </summary>
    SceneObject? BuildObject(JsonElement node, SceneObject? parent, string parentPath, string entry)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            Problem(parentPath.Length == 0 ? null : parentPath, null, entry, JsonFields.Expected("an object {\"name\": ...}", node));
            return null;
        }
        // Paths join names with "/", so "Left" under "Gate" becomes "Gate/Left". These are the
        // paths that problems, broken and Instances use.
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;

        SceneObject o;
        if (node.TryGetProperty("template", out var tpl))
        {
            var tname = tpl.ValueKind == JsonValueKind.String ? tpl.GetString()! : "";
            if (!content.HasTemplate(tname))
            {
                Problem(path, null, "template", tpl.ValueKind == JsonValueKind.String ? $"no template '{tname}' (templates/{tname}.json)" : $"expected a template name, got {JsonFields.Kind(tpl)}");
                broken.Add(path);
                return null;
            }
            // Enter marks the template as being built and refuses one that already is, which stops
            // a template that leads back to itself from recursing without end. It stands before
            // the try so that a refused entry does not run Leave and drop the mark of the outer
            // build.
            if (!TemplateBuilds.Enter(tname))
            {
                Problem(path, null, "template", $"the template '{tname}' contains itself");
                broken.Add(path);
                return null;
            }
            try
            {
                o = content.GetTemplate(tname).Build();
                Instances.Add((path, tname));
            }
            catch (ContentException e)
            {
                // The template's own problems are passed on to this file's list, and the path is
                // remembered so that references into the missing instance do not add more.
                problems.AddRange(e.Problems);
                broken.Add(path);
                return null;
            }
            finally
            {
                // Runs after success and failure alike; otherwise the next instance of the same
                // template would be taken for a cycle.
                TemplateBuilds.Leave(tname);
            }
            // Without a "name" the instance keeps the name its template's root has.
            if (node.TryGetProperty("name", out _)) o.Name = name;
            // Only collected here. The values are applied after all pending components are filled,
            // when they too can refer to any object of the file.
            if (node.TryGetProperty("set", out var sets)) CollectOverrides(o, sets, path, tname);
        }
        else o = new SceneObject(name);

        foreach (var p in node.EnumerateObject())
            if (!objectKeys.Contains(p.Name)) Problem(path, null, p.Name, "unknown object property");

        // From here on a template instance and a new object are treated alike: a property that is
        // absent or does not read leaves what the object already has, so an instance keeps its
        // template's value.
        if (node.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActive(active.GetBoolean());
            else Problem(path, null, "active", "expected true or false");
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.String) o.Layer = layer.GetString()!;
            else Problem(path, null, "layer", $"expected a layer name, got {JsonFields.Kind(layer)}");
        }
        if (node.TryGetProperty("position", out var pos) && TryConvert(pos, typeof(Vector3), path, null, "position", out var p3)) o.Transform.LocalPosition = (Vector3)p3!;
        if (node.TryGetProperty("rotation", out var rot) && TryConvert(rot, typeof(Quaternion), path, null, "rotation", out var q)) o.Transform.LocalRotation = (Quaternion)q!;
        // A single number scales evenly, so 2 gives (2, 2, 2); anything else must read as [x, y,
        // z]. Splitting on the kind first means a bad value is reported once, in the words of the
        // form that was tried.
        if (node.TryGetProperty("scale", out var scl))
        {
            if (scl.ValueKind == JsonValueKind.Number && TryConvert(scl, typeof(float), path, null, "scale", out var s1)) o.Transform.LocalScale = new Vector3((float)s1!);
            else if (scl.ValueKind != JsonValueKind.Number && TryConvert(scl, typeof(Vector3), path, null, "scale", out var s3)) o.Transform.LocalScale = (Vector3)s3!;
        }
        if (parent != null) o.SetParent(parent);

        // When the key is absent, comps is a default element of kind Undefined, so neither branch
        // runs and the object simply has no components of its own. "children" below works the same
        // way.
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind != JsonValueKind.Array)
            Problem(path, null, "components", $"expected a list of components, got {JsonFields.Kind(comps)}");
        else if (comps.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var cj in comps.EnumerateArray())
            {
                // Counts rejected entries as well, so the number in a message is the position in
                // the file.
                var at = $"components[{index++}]";
                if (cj.ValueKind != JsonValueKind.Object)
                {
                    Problem(path, null, at, JsonFields.Expected("a component {\"type\": ...}", cj));
                    continue;
                }
                if (!cj.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                {
                    // Asked a second time only to tell a "type" of the wrong kind from one that is
                    // missing.
                    Problem(path, null, at + ".type", cj.TryGetProperty("type", out typeName)
                        ? JsonFields.Expected("the name of a component type", typeName) : "a component needs its \"type\"");
                    continue;
                }
                var type = content.Types.Component(typeName.GetString()!);
                if (type == null)
                {
                    Problem(path, null, at + ".type", $"unknown component type '{typeName.GetString()}'");
                    continue;
                }
                // Needs a parameterless constructor. The component joins its object with its
                // fields still at their defaults; the authored values come later from the pending
                // queue.
                var component = (Component)Activator.CreateInstance(type)!;
                o.AddComponent(component);
                pending.Add((component, cj, path));
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind != JsonValueKind.Array)
            Problem(path, null, "children", $"expected a list of objects, got {JsonFields.Kind(children)}");
        else if (children.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            // The result is not needed: a child attaches itself through SetParent, and one that
            // fails is just absent from its parent.
            foreach (var cj in children.EnumerateArray()) BuildObject(cj, o, path, $"children[{index++}]");
        }
        return o;
    }

    /// <summary>
    /// "set": [{"path": "Left", "type": "GatePickup", "values": {...}}] changes fields of components
    /// inside a template instance; an empty path is the instance's root.
    /// </summary>
    void CollectOverrides(SceneObject instance, JsonElement sets, string path, string template)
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
                Problem(path, null, "set", $"expected {{path, type, values}}, got {JsonFields.Kind(s)}");
                continue;
            }
            if (s.TryGetProperty("path", out var p) && p.ValueKind != JsonValueKind.String || s.TryGetProperty("type", out var t) && t.ValueKind != JsonValueKind.String)
            {
                Problem(path, null, "set", "path and type must be texts");
                continue;
            }
            // A missing path means the instance's root. A missing type matches no component and is
            // reported below as such.
            var rel = s.TryGetProperty("path", out p) ? p.GetString()! : "";
            var target = rel.Length == 0 ? instance : instance.Find(rel);
            var typeName = s.TryGetProperty("type", out t) ? t.GetString()! : "";
            var where = rel.Length == 0 ? path : path + "/" + rel;
            if (target == null)
            {
                Problem(path, null, "set", $"the template '{template}' (templates/{template}.json) has no object '{rel}'");
                continue;
            }
            // Compares the exact class name, case included, so naming a base class finds nothing.
            // With several components of one type on the object, only the first can be reached.
            var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName);
            if (component == null)
            {
                Problem(where, typeName, "set", $"the template '{template}' (templates/{template}.json) has no {typeName} on {(rel.Length == 0 ? "its root" : $"'{rel}'")}");
                continue;
            }
            if (!s.TryGetProperty("values", out var values))
            {
                Problem(where, typeName, "set", "needs \"values\"");
                continue;
            }
            if (values.ValueKind != JsonValueKind.Object)
            {
                Problem(path, null, "set.values", JsonFields.Expected($"an object of {typeName}'s fields", values));
                continue;
            }
            overrides.Add((component, values, where));
        }
    }

    /// <summary>
    /// Makes one data object from a file. Null means the file has no usable "type"; an asset whose
    /// fields had problems is still returned, so the caller must look at the problem list to know
    /// whether it is complete.
    /// </summary>
    public object? BuildAsset(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Problem(null, null, null, $"the file must hold an object with the \"type\" of its data at its top, got {JsonFields.Kind(json)}");
            return null;
        }
        // A missing "type" leaves t with kind Undefined, which the message below uses to tell a
        // missing type from an unknown or misshapen one.
        if (!json.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || content.Types.Data(t.GetString()!) is not { } type)
        {
            Problem(null, null, "type", t.ValueKind == JsonValueKind.String ? $"unknown data type '{t.GetString()}'"
                : t.ValueKind == JsonValueKind.Undefined ? "an asset needs the \"type\" of its data" : JsonFields.Expected("the name of a data type", t));
            return null;
        }
        var asset = Activator.CreateInstance(type)!;
        Fill(asset, json, null, type.Name, null);
        // Runs even when Fill reported problems, so a validator may meet fields that still hold
        // their defaults.
        if (asset is IValidatedContent v) v.Validate(new ContentReport(problems, file, type.Name, type.Name));
        return asset;
    }

    /// <summary>Sets the public fields of a component or plain record from a JSON object.</summary>
    public void Fill(object target, JsonElement json, string? path, string? component, string? fieldPrefix) =>
        Fill([target], json, path, component, fieldPrefix);

    /// <summary>Sets public fields from a JSON object, each on the first target that has a field of that name.</summary>
    public void Fill(IReadOnlyList<object> targets, JsonElement json, string? path, string? component, string? fieldPrefix)
    {
        // For a nested record the prefix is the name of the field that holds it, so the message
        // points at that field; at the top there is none and "values" stands in.
        if (json.ValueKind != JsonValueKind.Object)
        {
            Problem(path, component, fieldPrefix ?? "values", JsonFields.Expected("an object", json));
            return;
        }
        var type = targets[0].GetType();
        foreach (var p in json.EnumerateObject())
        {
            // At the top level "type" names the class and is no field, unless the first target
            // really has a public field called type. In a nested record the prefix is set and
            // "type" is looked up like any other name.
            if (p.Name == "type" && fieldPrefix == null && type.GetField("type") == null) continue;
            var fieldName = fieldPrefix == null ? p.Name : fieldPrefix + "." + p.Name;
            // Targets are tried in order, so an earlier one hides a field of the same name on a
            // later one. If none has it, the default pair has a null field and the name is
            // reported as unknown.
            var (target, field) = targets.Select(t => (t, JsonFields.Field(t.GetType(), p.Name))).FirstOrDefault(f => f.Item2 != null);
            if (field == null)
            {
                Problem(path, component, fieldName, JsonFields.UnknownField);
                continue;
            }
            // A value that does not read leaves the field as it was and the loop goes on, so one
            // pass reports the problems of all fields.
            if (!TryConvert(p.Value, field.FieldType, path, component, fieldName, out var value)) continue;
            // Bounds are checked on the converted value, but the message quotes the text as
            // authored. A value out of bounds is not stored.
            if (BoundsOf(field) is { } bounds && !bounds.Holds(value)) Problem(path, component, fieldName, bounds.Problem(p.Value.GetRawText()));
            else field.SetValue(target, value);
        }
    }

    /// <summary>
    /// Shared by all builders, hence concurrent. Fields without the attribute are cached too, as
    /// null, so reflection is not repeated for them.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.FieldInfo, BoundsAttribute?> bounds = new();

    static BoundsAttribute? BoundsOf(System.Reflection.FieldInfo field) =>
        bounds.GetOrAdd(field, static f => System.Reflection.CustomAttributeExtensions.GetCustomAttribute<BoundsAttribute>(f));

    /// <summary>Reads one authored value, or adds the problem and returns false.</summary>
    bool TryConvert(JsonElement v, Type type, string? path, string? component, string field, out object? value)
    {
        // A nullable field is read as the type inside it. For an int? this means an authored null
        // is still refused with "expected a whole number, got null"; to leave it empty, leave the
        // key out.
        var under = Nullable.GetUnderlyingType(type) ?? type;
        value = null;
        // Null stands for "no reference"; a text or a list is never left null for the game to trip on.
        if (v.ValueKind == JsonValueKind.Null && (under == typeof(string) || IsList(under)))
            return Fail(under == typeof(string) ? "a text" : "a list");
        // Null stands for "no reference": only what can be referenced (an object, a component, a template, an asset) may be none.
        if (v.ValueKind == JsonValueKind.Null && !under.IsValueType)
            return CanBeNone(under) || Fail($"a {under.Name}");
        // Stands before the object forms below, so a map of texts may have keys such as "ref" or
        // "asset" without being taken for a reference.
        if (JsonFields.IsPlain(under))
            return JsonFields.TryRead(v, under, out value, out var expected) || Fail(expected);
        // An object with a "ref", "template" or "asset" key is handled by one of these three
        // blocks and never reaches the record case, so a nested record cannot use these names for
        // its own fields.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
        {
            if (r.ValueKind != JsonValueKind.String || v.TryGetProperty("component", out var cn) && cn.ValueKind != JsonValueKind.String)
                return Fail(Describe(under));
            return Reference(r.GetString()!, v, under, path, component, field, out value);
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var t))
        {
            if (under != typeof(Template)) return Fail($"a {under.Name}, not a template");
            if (t.ValueKind != JsonValueKind.String) return Fail(Describe(under));
            var name = t.GetString()!;
            if (!content.HasTemplate(name)) return Fail($"an existing template ('{name}' is not one)");
            // The field receives the template itself, not an instance of it.
            value = content.GetTemplate(name);
            return true;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a))
        {
            if (a.ValueKind != JsonValueKind.String) return Fail(Describe(under));
            var name = a.GetString()!;
            if (content.AssetBroke(name))
            {
                // An asset has no object path, so an empty one is noted; any entry is enough to
                // make TemplateBroke true.
                broken.Add(path ?? "");
                return false;
            }
            var asset = content.ResolveAsset(name);
            if (asset == null || !under.IsInstanceOfType(asset)) return Fail($"an existing {under.Name} asset ('{name}' is not one)");
            value = asset;
            return true;
        }
        if (IsList(under))
        {
            if (v.ValueKind != JsonValueKind.Array) return Fail("a list");
            value = BuildList(v, under, path, component, field, out var ok);
            return ok;
        }
        // What remains is a nested record, written in place. Components, objects and transforms
        // are kept out because they can only be referred to, and a class needs a public
        // parameterless constructor.
        if (v.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(under) && under != typeof(SceneObject) && under != typeof(Transform)
            && (under.IsValueType || under.GetConstructor(Type.EmptyTypes) != null))
        {
            // A struct is boxed here, and Fill sets its fields inside that same box, so the values
            // are not lost on a copy.
            value = Activator.CreateInstance(under)!;
            // Fill returns nothing, so success is read from the problem count. The field name goes
            // along as prefix: "speed" inside "drop" is reported as "drop.speed".
            var before = problems.Count;
            Fill(value, v, path, component, field);
            return problems.Count == before;
        }
        return Fail(Describe(under));

        // Returns false every time, so callers can write "condition || Fail(...)" and get both the
        // result and the message.
        bool Fail(string expected)
        {
            Problem(path, component, field, JsonFields.Expected(expected, v));
            return false;
        }
    }

    /// <summary>
    /// The types for which null is a valid value. A nested record class is not among them, so null
    /// there is a problem rather than a missing object at run time.
    /// </summary>
    bool CanBeNone(Type type) =>
        typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform) || type == typeof(Template)
        || type.IsInterface || content.IsAssetType(type);

    /// <summary>
    /// Arrays and List itself only; an IList field or a class derived from List is not read as a
    /// list. The generic check must come first, as GetGenericTypeDefinition throws on other types.
    /// </summary>
    static bool IsList(Type type) => type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>An array or list of the items that read; false when any did not.</summary>
    object BuildList(JsonElement v, Type type, string? path, string? component, string field, out bool ok)
    {
        var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = new List<object?>();
        var index = 0;
        ok = true;
        foreach (var item in v.EnumerateArray())
        {
            // Every item is tried even after one fails, and the index counts failed ones too, so
            // "waves[3]" is the fourth entry in the file.
            if (TryConvert(item, elem, path, component, $"{field}[{index++}]", out var converted)) items.Add(converted);
            else ok = false;
        }
        // After a failure the collection is shorter than the authored list, but ok is then false
        // and Fill does not store it.
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elem, items.Count);
            for (var k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Turns a path into the object, its transform or one of its components, as the field's type
    /// asks. Fields must not be relied on here, since the target may not be filled yet.
    /// </summary>
    bool Reference(string target, JsonElement v, Type type, string? path, string? component, string field, out object? value)
    {
        value = null;
        var obj = FindPath(target);
        // Silent when the target is a broken path or lies below one. The added "/" keeps a broken
        // "Gate" from covering "Gate2".
        if (obj == null && broken.Any(b => target == b || target.StartsWith(b + "/", StringComparison.Ordinal))) return false;
        if (obj == null)
        {
            Problem(path, component, field, $"dangling reference: no object '{target}' in this file{TemplateOf(target)}{RenamedInstance(target)}");
            return false;
        }
        if (type == typeof(SceneObject)) value = obj;
        else if (type == typeof(Transform)) value = obj.Transform;
        else if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            // TryConvert has already made sure that "component" is a text if present. It narrows
            // the choice by exact class name when several components fit the field; without it the
            // first that fits is taken.
            var wanted = v.TryGetProperty("component", out var cn) ? cn.GetString() : null;
            value = obj.Components.FirstOrDefault(c => type.IsInstanceOfType(c) && (wanted == null || c.GetType().Name == wanted));
            if (value == null) Problem(path, component, field, $"dangling reference: '{target}' has no {wanted ?? type.Name}{TemplateOf(target)}");
        }
        else Problem(path, component, field, $"a reference cannot fill a {type.Name}");
        return value != null;
    }

    /// <summary>Where an object comes from when a template made it: the fix may lie in that file.</summary>
    string TemplateOf(string target) =>
        Instances.LastOrDefault(i => target == i.path || target.StartsWith(i.path + "/", StringComparison.Ordinal)) is { template: { } name }
            ? $" (it comes from the template '{name}', templates/{name}.json)" : "";

    /// <summary>A reference by a template's name to an instance that took another name (its template's root was renamed, say).</summary>
    string RenamedInstance(string target)
    {
        // Compares the first path segment with the last part of each top-level instance's template
        // name, ignoring case. If the template "gates/Ring" is named "Start" here, a reference to
        // "ring/Left" gets the hint that the instance is called "Start". With no match the default
        // tuple has a null template, the pattern fails and the hint is empty.
        var first = target.Split('/')[0];
        return Instances.FirstOrDefault(i => !i.path.Contains('/') && i.path != first
                && string.Equals(System.IO.Path.GetFileName(i.template), first, StringComparison.OrdinalIgnoreCase)) is { template: { } name } found
            ? $" (the instance of the template '{name}', templates/{name}.json, is named '{found.path}' here)" : "";
    }

    SceneObject? FindPath(string target)
    {
        // Cuts at the first "/" only: "Gate/Left/Lamp" becomes the root "Gate" and the rest
        // "Left/Lamp", which the root searches itself. If two roots share a name, the first is
        // used and the second is not tried.
        var parts = target.Split('/', 2);
        var root = roots.FirstOrDefault(r => r.Name == parts[0]);
        if (root == null) return null;
        return parts.Length == 1 ? root : root.Find(parts[1]);
    }

    /// <summary>
    /// The expected part of a message. For things that can only be referred to, it shows how a
    /// reference is written, as the type's name alone would not.
    /// </summary>
    static string Describe(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)
            ? $"a reference {{\"ref\": \"Path/To/Object\"}} to a {t.Name}"
            : $"a {t.Name}";

    void Problem(string? path, string? component, string? field, string message) =>
        problems.Add(new ContentProblem(file, path, component, field, message));
}
