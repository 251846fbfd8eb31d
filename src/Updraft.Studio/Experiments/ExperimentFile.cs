/*
 * Parses the text of the experiments file into an ExperimentSet, or throws an
 * ExperimentFileException at the first fault found. Parse walks the root and its list,
 * ReadExperiment checks one entry and its variants, and the small helpers check fields, each
 * taking the path of the element so that a fault can be placed, as in "$.experiments[0].seed".
 * Nothing is returned from a file that is partly good, which lets ExperimentBook keep its last
 * good definitions.
 */
using System.Text.Json;
using Updraft.Services.Studio;

namespace Updraft.Studio.Experiments;

/// <summary>
/// Reads the experiments file the studio keeps in git:
/// <c>{"experiments": [{"key", "seed", "running", "coverage", "variants": [{"name", "value", "weight"}]}]}</c>,
/// the key being the title of the A/B setting the experiment drives. Every fault names its place; an
/// unknown field is a fault too, so a misspelt "wieght" never passes as a weight left out.
/// </summary>
public static class ExperimentFile
{
    /// <summary>
    /// These lists both decide which fields are accepted and appear in the error text, so a new
    /// field must be added here as well as read below.
    /// </summary>
    static readonly string[] ExperimentFields = ["key", "seed", "running", "coverage", "variants"];
    static readonly string[] VariantFields = ["name", "value", "weight"];

    public static ExperimentSet Parse(string text)
    {
        JsonDocument document;
        try
        {
            // Nesting beyond 16 levels raises a JsonException and is reported as "not JSON" too. A
            // well-formed experiments file needs only 5 levels.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            var place = e.LineNumber is { } line ? $"line {line + 1}, column {e.BytePositionInLine + 1}" : "$";
            throw new ExperimentFileException(place, "not JSON");
        }
        // Elements can't be read once the document is disposed, so the experiments are built from
        // strings and numbers copied out inside this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ExperimentFileException("$", "an object with \"experiments\" is needed");
            Known(root, "$", ["experiments"]);
            var list = Required(root, "$", "experiments", JsonValueKind.Array);
            var experiments = new List<Experiment>();
            var index = 0;
            foreach (var element in list.EnumerateArray())
            {
                var experiment = ReadExperiment(element, $"$.experiments[{index++}]");
                // The index has already moved on, hence the minus one: a repeat in the second
                // entry is found with index at 2 and reported at [1]. Keys compare
                // case-sensitively.
                if (experiments.Any(e => e.Key == experiment.Key))
                    throw new ExperimentFileException($"$.experiments[{index - 1}].key", $"\"{experiment.Key}\" is defined twice");
                experiments.Add(experiment);
            }
            return new ExperimentSet(experiments);
        }
    }

    /// <summary>
    /// Checks the kind first, since looking up properties on anything but an object throws an
    /// InvalidOperationException, which ExperimentBook does not catch. Unknown fields come next, so
    /// a misspelt name is reported as such and not as a missing field.
    /// </summary>
    static Experiment ReadExperiment(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new ExperimentFileException(path, "an experiment is an object");
        Known(element, path, ExperimentFields);
        var key = Text(element, path, "key");
        var seed = Text(element, path, "seed");
        // JSON true and false are two separate value kinds, so both are allowed here.
        var running = Required(element, path, "running", JsonValueKind.True, JsonValueKind.False).GetBoolean();
        // Coverage is the only field that may be left out, and then counts as 1. Written as null
        // it is a fault, because the property is present but not a number.
        var coverage = 1.0;
        if (element.TryGetProperty("coverage", out _))
        {
            coverage = Number(element, path, "coverage");
            if (coverage is < 0 or > 1) throw new ExperimentFileException(path + ".coverage", "a share from 0 to 1 is needed");
        }
        var variants = new List<Variant>();
        var index = 0;
        foreach (var variantElement in Required(element, path, "variants", JsonValueKind.Array).EnumerateArray())
        {
            var variantPath = $"{path}.variants[{index++}]";
            if (variantElement.ValueKind != JsonValueKind.Object) throw new ExperimentFileException(variantPath, "a variant is an object");
            Known(variantElement, variantPath, VariantFields);
            var name = Text(variantElement, variantPath, "name");
            if (variants.Any(v => v.Name == name)) throw new ExperimentFileException(variantPath + ".name", $"\"{name}\" is named twice");
            // Read without Text's length check, so a variant's value may be empty, unlike its
            // name.
            var value = Required(variantElement, variantPath, "value", JsonValueKind.String).GetString()!;
            var weight = Number(variantElement, variantPath, "weight");
            if (weight < 0) throw new ExperimentFileException(variantPath + ".weight", "a weight is 0 or more");
            variants.Add(new Variant(name, value, weight));
        }
        // An empty list would also fail the weight check below; testing it first gives the truer
        // reason.
        if (variants.Count == 0) throw new ExperimentFileException(path + ".variants", "at least one variant is needed");
        // No weight is negative by now, so this catches the case where all are 0. A single 0
        // beside a positive weight is allowed.
        if (variants.Sum(v => v.Weight) <= 0) throw new ExperimentFileException(path + ".variants", "the weights add up to nothing");
        return new Experiment(key, seed, running, coverage, variants);
    }

    static void Known(JsonElement element, string path, string[] fields)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!fields.Contains(property.Name))
                throw new ExperimentFileException($"{path}.{property.Name}", $"unknown field (known: {string.Join(", ", fields)})");
        }
    }

    /// <summary>
    /// Returns the field's value if it is present and of one of the given kinds. The element must
    /// be an object, which callers check beforehand. A JSON null counts as the wrong kind, not as
    /// missing.
    /// </summary>
    static JsonElement Required(JsonElement element, string path, string field, params JsonValueKind[] kinds)
    {
        if (!element.TryGetProperty(field, out var value)) throw new ExperimentFileException($"{path}.{field}", "missing");
        if (!kinds.Contains(value.ValueKind))
            throw new ExperimentFileException($"{path}.{field}", $"{string.Join(" or ", kinds.Select(Describe).Distinct())} is needed");
        return value;
    }

    /// <summary>
    /// The limit applies to the length in UTF-16 units, so a character outside the basic plane,
    /// such as an emoji, counts as 2 or more.
    /// </summary>
    static string Text(JsonElement element, string path, string field)
    {
        var text = Required(element, path, field, JsonValueKind.String).GetString()!;
        if (text.Length == 0 || text.Length > StudioLimits.MaxIdLength)
            throw new ExperimentFileException($"{path}.{field}", $"1 to {StudioLimits.MaxIdLength} characters");
        return text;
    }

    /// <summary>
    /// A literal such as 1e400 is valid JSON but can parse to infinity, so finiteness is tested as
    /// well. Callers can then compare ranges without meeting NaN.
    /// </summary>
    static double Number(JsonElement element, string path, string field)
    {
        var value = Required(element, path, field, JsonValueKind.Number);
        if (!value.TryGetDouble(out var number) || !double.IsFinite(number))
            throw new ExperimentFileException($"{path}.{field}", "a finite number is needed");
        return number;
    }

    /// <summary>
    /// True and False share one wording, which Required reduces to a single "true/false" with
    /// Distinct.
    /// </summary>
    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => kind.ToString(),
    };
}
