namespace Updraft.Game;

/// <summary>
/// The build list makes a game: a scene with the GameManager before the levels, and a LevelManager
/// in every scene the GameManager counts as a level. Otherwise the game would start and then fail
/// every frame, or wait for good, instead of saying once what is wrong.
/// </summary>
public sealed class PlayableBuild : IBuildRule
{
    public void Check(BuildReport report)
    {
        var managerAt = Enumerable.Range(0, report.SceneCount).FirstOrDefault(i => report.ComponentsIn<GameManager>(i).Any(), -1);
        var anyLevel = Enumerable.Range(0, report.SceneCount).Any(i => report.ComponentsIn<LevelManager>(i).Any());
        if (managerAt < 0)
        {
            // The manager belongs before the first level: name those scenes, one of them lost it.
            var firstLevel = Enumerable.Range(0, report.SceneCount).FirstOrDefault(i => report.ComponentsIn<LevelManager>(i).Any(), report.SceneCount);
            var before = string.Join(", ", Enumerable.Range(0, firstLevel).Select(i => $"scenes/{report.SceneName(i)}.json"));
            report.Problem(null, "no scene holds a GameManager: nothing would load the levels" + (before.Length > 0 ? $" (the scenes before the levels: {before})" : ""));
        }
        if (!anyLevel) report.Problem(null, "no scene holds a LevelManager: the build has no level to play");
        if (managerAt < 0 || !anyLevel) return;

        var manager = report.ComponentsIn<GameManager>(managerAt).First();
        var counted = $"{report.SceneFile(managerAt)} counts {manager.nonLevelScenes} non-level scene(s)";
        if (managerAt >= manager.nonLevelScenes)
            report.Problem(managerAt, $"'{report.SceneName(managerAt)}' holds the GameManager but stands among the levels ({counted})");
        var end = Math.Min(report.SceneCount, manager.nonLevelScenes + manager.numberOfLevels);
        for (var i = Math.Max(0, manager.nonLevelScenes); i < end; i++)
            if (i != managerAt && !report.ComponentsIn<LevelManager>(i).Any())
                report.Problem(i, $"'{report.SceneName(i)}' is level {i - manager.nonLevelScenes + 1} ({counted}) but holds no LevelManager");
    }
}
