/*
 * Boots small sets of content files and checks what validation reports, or what the loaded
 * components hold when the content is good. The Validated component gives the JSON a number, a
 * reference, a template and a list to fill, plus a rule of its own in Validate. Each test writes
 * its files through TestContent and calls Boot, which throws one ContentException carrying the
 * whole list of problems when something is wrong. The tests on good content step the app one frame
 * before they look for components.
 */
using Updraft.Engine.UI;

namespace Updraft.Engine.Tests.Content;

/// <summary>
/// Content names this class in "type" and its fields by their C# names, so renaming either breaks
/// the JSON and the expected messages in these tests.
/// </summary>
public sealed class Validated : Component, IValidatedContent
{
    /// <summary>
    /// Starts at 1 so that a component whose JSON leaves divisor out passes Validate and adds no
    /// problem of its own.
    /// </summary>
    public int divisor = 1;
    public UIText? label;
    public Template? spawn;
    public List<float> ranges = new();
    public void Validate(ContentReport report)
    {
        if (divisor == 0) report.Problem(nameof(divisor), "must not be 0");
    }
}

public class ContentValidationTests
{
    [Fact]
    public void Every_problem_is_reported_once_with_its_place()
    {
        // The first component carries three faults: its reference, its template and its divisor.
        // The second has an unknown type, so its place is given by index, components[1]. The third
        // has an unknown field and a bad list item, while its divisor stays 1.
        using var content = new TestContent("s0").Write("scenes/s0.json", """
            {"objects": [
              {"name": "Root", "children": [
                {"name": "A", "components": [
                  {"type": "Validated", "divisor": 0, "label": {"ref": "Root/Missing"}, "spawn": {"template": "nope"}},
                  {"type": "NoSuchComponent"},
                  {"type": "Validated", "colour": 3, "ranges": [1, "two"]}
                ]}
              ]}
            ]}
            """);
        var e = Assert.Throws<ContentException>(() => content.Boot());
        var messages = e.Problems.Select(p => p.ToString()).ToList();
        // The count and the six different messages below together prove that each problem is there
        // exactly once and nothing else is.
        Assert.Equal(6, messages.Count);
        Assert.Contains("content/scenes/s0.json: Root/A.components[1].type: unknown component type 'NoSuchComponent'", messages);
        Assert.Contains("content/scenes/s0.json: Root/A > Validated.label: dangling reference: no object 'Root/Missing' in this file", messages);
        Assert.Contains("content/scenes/s0.json: Root/A > Validated.spawn: expected an existing template ('nope' is not one), got an object", messages);
        Assert.Contains("content/scenes/s0.json: Root/A > Validated.colour: unknown field", messages);
        Assert.Contains("content/scenes/s0.json: Root/A > Validated.ranges[1]: expected a number, got the text \"two\"", messages);
        Assert.Contains("content/scenes/s0.json: Root/A > Validated.divisor: must not be 0", messages);
    }

    [Fact]
    public void Problems_of_many_files_come_in_the_order_the_files_are_listed()
    {
        // Files are checked side by side; the report must read as if they were checked one after another.
        var content = new TestContent("s0", "s1");
        // Filled in the order the report must have: templates t00 to t23, then scenes s0 and s1,
        // 26 lines in all. The two-digit numbers keep name order the same as number order.
        var expected = new List<string>();
        for (var i = 0; i < 24; i++)
        {
            // Some take longer to check than others, so a report in finishing order would show.
            var padding = string.Join(",", Enumerable.Range(0, i % 3 == 0 ? 400 : 1).Select(k => $$"""{"name": "P{{k}}"}"""));
            content.Write($"templates/t{i:00}.json", $$"""{"name": "T", "components": [{"type": "Validated", "divisor": 0}], "children": [{{padding}}]}""");
            expected.Add($"content/templates/t{i:00}.json: T > Validated.divisor: must not be 0");
        }
        foreach (var scene in new[] { "s0", "s1" })
        {
            content.Write($"scenes/{scene}.json", """{"objects": [{"name": "R", "components": [{"type": "NoSuchComponent"}]}]}""");
            expected.Add($"content/scenes/{scene}.json: R.components[0].type: unknown component type 'NoSuchComponent'");
        }
        using (content)
        {
            // Repeated because a report in finishing order could come out right once by luck.
            for (var run = 0; run < 3; run++)
            {
                var e = Assert.Throws<ContentException>(() => content.Boot());
                Assert.Equal(expected, e.Problems.Select(p => p.ToString()));
            }
        }
    }

    [Fact]
    public void References_templates_and_records_resolve()
    {
        using var content = new TestContent("s0")
            .Write("templates/thing.json", """{"name": "Thing", "position": [1, 2, 3]}""")
            .Write("scenes/s0.json", """
                {"objects": [
                  {"name": "Root", "components": [{"type": "Validated", "divisor": 3, "label": {"ref": "Root/Text"}, "spawn": {"template": "thing"}, "ranges": [0.5, 2]}],
                   "children": [{"name": "Text", "components": [{"type": "UIRect"}, {"type": "UIText", "text": "hi"}]}]}
                ]}
                """);
        using var app = content.Boot();
        // Objects wake inside a frame, not during Boot, so one step comes before the lookup.
        new HeadlessHost(app).Step();
        var v = app.Runtime.Find<Validated>()!;
        Assert.Equal("hi", v.label!.text);
        // The position comes from templates/thing.json, so finding it on the new object shows that
        // spawn was bound to that template.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), SceneObject.Instantiate(v.spawn!).Transform.Position);
        Assert.Equal([0.5f, 2f], v.ranges);
    }

    [Fact]
    public void Broken_json_and_a_missing_scene_file_are_reported()
    {
        // One scene file is cut off in the middle of its JSON, and the build lists another that
        // was not written. Both must be reported by the same boot, so the first fault may not end
        // the check.
        using var content = new TestContent("s0").Write("scenes/s0.json", "{\"objects\": [").Write("build.json", "{\"scenes\": [\"s0\", \"gone\"]}");
        var e = Assert.Throws<ContentException>(() => content.Boot());
        Assert.Equal(2, e.Problems.Count);
        Assert.Contains(e.Problems, p => p.File == "content/scenes/s0.json" && p.Message.StartsWith("not valid JSON"));
        Assert.Contains(e.Problems, p => p.Message == "scene 'gone' has no file scenes/gone.json");
    }
}

public class TemplateOverrideTests
{
    [Fact]
    public void A_template_instance_can_set_fields_of_its_components()
    {
        // The label refers to Pair/Left/Text although the instances are named P1 and P2, so the
        // reference has to be resolved inside the template and not by the instance's name.
        using var content = new TestContent("s0")
            .Write("templates/pair.json", """
                {"name": "Pair", "children": [
                  {"name": "Left", "components": [{"type": "Validated", "divisor": 1, "label": {"ref": "Pair/Left/Text"}}],
                   "children": [{"name": "Text", "components": [{"type": "UIRect"}, {"type": "UIText", "text": "left"}]}]}
                ]}
                """)
            .Write("scenes/s0.json", """
                {"objects": [
                  {"name": "P1", "template": "pair", "position": [5, 0, 0], "set": [{"path": "Left", "type": "Validated", "values": {"divisor": 4}}]},
                  {"name": "P2", "template": "pair"}
                ]}
                """);
        using var app = content.Boot();
        new HeadlessHost(app).Step();
        // Sorted by root name so that P1 comes first, whatever order FindAll returns.
        var all = app.Runtime.FindAll<Validated>().OrderBy(v => v.SceneObject.Root.Name).ToList();
        // P1 takes 4 from its "set" entry and P2 keeps the template's 1, so the override did not
        // leak into the other instance.
        Assert.Equal([4, 1], all.Select(v => v.divisor));
        Assert.Equal("left", all[0].label!.text);
        // Both instances have a text "left", so comparing the text cannot tell them apart.
        // Identity shows that P1's label is the text under P1 itself.
        Assert.Same(all[0].SceneObject.Find("Text")!.GetComponent<UIText>(), all[0].label);
        Assert.Equal(5f, all[0].SceneObject.Root.Transform.Position.X);
    }
}
