/*
 * Fills a panel with rows for the given settings and, on apply, has each loaded row write its
 * choice before hiding the panel and notifying the opener. ABMan instantiates a new panel for each
 * opening, so Init runs on a fresh instance with no rows.
 */
using Updraft.Engine.UI;

namespace QuilloSDK;

/// <summary>The A/B test panel: one row per setting and an apply button that forces the chosen values.</summary>
public sealed class TestABController : Component
{
    public SceneObject? root;
    public Template? moduleTemplate;
    public SceneObject? spawnRoot;
    public UIButton? applyButton;
    public Action? onTestApply;
    public List<TestABDataChangeUI> modules = new();

    public void Init(Action? onTestApply, List<ABKeep> keeps)
    {
        this.onTestApply = onTestApply;
        root?.SetActive(true);
        foreach (var keep in keeps)
        {
            if (moduleTemplate == null) break;
            var row = SceneObject.Instantiate(moduleTemplate, spawnRoot);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            if (row.GetComponent<TestABDataChangeUI>() is not { } ui) continue;
            ui.Load(keep);
            modules.Add(ui);
        }
        applyButton?.AddListener(OnApply);
        spawnRoot?.GetComponent<UIVerticalLayout>()?.Arrange();
        // With no rows there is nothing to choose, so the panel finishes at once and the opener
        // still gets its callback.
        if (modules.Count == 0)
        {
            root?.SetActive(false);
            OnApply();
        }
    }

    public void OnApply()
    {
        foreach (var row in modules)
            if (row.loaded) row.OnApply();
        root?.SetActive(false);
        var callback = onTestApply;
        // Cleared before the call, so applying again does not notify the opener twice.
        onTestApply = null;
        callback?.Invoke();
    }
}
