/*
 * Lays out the HUD, pause, settings and completion cards at normal and large text and looks for
 * elements that leave the canvas or cover a neighbour. The test finds the elements by their path
 * from the root object, takes their canvas boxes and compares them within the groups of
 * Neighbours. Problems are gathered and reported together, so one run shows them all.
 */
using Updraft.Engine.UI;

namespace Updraft.Game.Tests.Level;

/// <summary>The HUD and the cards at both text sizes: nothing overlaps its neighbours, nothing leaves the picture.</summary>
public class LayoutTests
{
    /// <summary>Groups of elements that stand side by side and must not cover each other; paths from the root object.</summary>
    static readonly string[][] Neighbours =
    [
        ["HUD/LevelHolder", "HUD/Counter", "HUD/Restart", "HUD/StartPanel/Settings", "HUD/StartPanel/TapToStart"],
        ["HUD/LevelHolder/Caption", "HUD/LevelHolder/Number"],
        ["HUD/Counter/Icon", "HUD/Counter/Balls", "HUD/Counter/Slash", "HUD/Counter/Capacity"],
        ["HUD/CompletePanel/Card", "HUD/CompletePanel/Buttons/Restart", "HUD/CompletePanel/Buttons/Next"],
        ["HUD/CompletePanel/Card/Stars", "HUD/CompletePanel/Card/Title", "HUD/CompletePanel/Card/Subtitle"],
        ["GameManager/PauseCanvas/Panel/Card/Title", "GameManager/PauseCanvas/Panel/Card/Resume", "GameManager/PauseCanvas/Panel/Card/Restart",
         "GameManager/PauseCanvas/Panel/Card/Settings", "GameManager/PauseCanvas/Panel/Card/Mute", "GameManager/PauseCanvas/Panel/Card/Quit"],
        ["GameManager/SettingsCanvas/Panel/Card/Title", "GameManager/SettingsCanvas/Panel/Card/Volume", "GameManager/SettingsCanvas/Panel/Card/Mute",
         "GameManager/SettingsCanvas/Panel/Card/Motion", "GameManager/SettingsCanvas/Panel/Card/Colours", "GameManager/SettingsCanvas/Panel/Card/TextSize",
         "GameManager/SettingsCanvas/Panel/Card/Done"],
        ["GameManager/SettingsCanvas/Panel/Card/Volume/Label", "GameManager/SettingsCanvas/Panel/Card/Volume/Slider"],
        ["GameManager/SettingsCanvas/Panel/Card/Colours/Label", "GameManager/SettingsCanvas/Panel/Card/Colours/Switch"],
        ["GameManager/SettingsCanvas/Panel/Card/TextSize/Label", "GameManager/SettingsCanvas/Panel/Card/TextSize/Choice"],
    ];

    /// <summary>
    /// Climbs to the root and puts the names together on the way back, giving paths such as
    /// HUD/Counter/Icon.
    /// </summary>
    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    public static TheoryData<bool> TextSizes => [false, true];

    [Theory]
    [MemberData(nameof(TextSizes))]
    public void The_hud_and_every_card_keep_apart_and_inside_the_picture(bool large)
    {
        using var game = new GameHarness();
        game.Boot();
        // The text size is chosen after boot but before the level starts, so the HUD comes up with
        // it already set.
        DisplaySettings.SetLargeText(large);
        game.StartLevel();
        // Hidden panels are included, since the cards are not open here. Paths have to be unique
        // among the UI rectangles, as a duplicate key throws, and renaming a listed object makes
        // the lookup below throw.
        var rects = game.App!.Runtime.FindAll<UIRect>(includeInactive: true).ToDictionary(r => PathOf(r.SceneObject), r => r);
        var problems = new List<string>();
        foreach (var group in Neighbours)
        {
            var boxes = group.Select(path => (path, box: rects[path].CanvasRect())).ToList();
            foreach (var (path, (x, y, w, h)) in boxes)
                if (x < 0 || y < 0 || x + w > UIRect.CanvasWidth || y + h > UIRect.CanvasHeight) problems.Add($"{path} leaves the picture");
            // Starting at i + 1 compares a pair once and never a box with itself.
            for (var i = 0; i < boxes.Count; i++)
                for (var j = i + 1; j < boxes.Count; j++)
                    if (Overlap(boxes[i].box, boxes[j].box)) problems.Add($"{boxes[i].path} covers {boxes[j].path}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Boxes must overlap on both axes by more than half a canvas unit. With one box spanning 0 to
    /// 100, a neighbour starting at 99.5 passes and one starting at 99 counts as covering it.
    /// </summary>
    static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w - 0.5f && b.x < a.x + a.w - 0.5f && a.y < b.y + b.h - 0.5f && b.y < a.y + a.h - 0.5f;
}
