/*
 * Steps an index through a setting's candidate values and writes the chosen one only on apply.
 * Load starts at the candidate equal to the current value, and the arrows move from there and wrap
 * at both ends.
 */
using Updraft.Engine.UI;

namespace QuilloSDK;

/// <summary>One row of the A/B test panel: the setting's title and arrows through its candidate values.</summary>
public sealed class TestABDataChangeUI : Component
{
    public UIText? typeTitleText;
    public UIText? valueText;
    public UIButton? nextValueButton;
    public UIButton? prevValueButton;
    public ABKeep? keep;
    /// <summary>
    /// Either -1, meaning no candidate is chosen, or a position from 0 to N - 1.
    /// </summary>
    public int selectionIndex = -1;
    public int N;
    public bool loaded;
    public HardAB? ab;

    public void Load(ABKeep keep)
    {
        loaded = true;
        this.keep = keep;
        ab = keep.hardAB;
        N = keep.displayDefinitions.Count;
        for (var i = 0; i < N; i++)
        {
            var current = "";
            ab?.GetValue(out current);
            // Compares the exact text; if two candidates share a value, the later one is selected.
            if (keep.displayDefinitions[i].value == current) selectionIndex = i;
        }
        if (typeTitleText != null) typeTitleText.text = keep.title;
        if (selectionIndex < 0)
        {
            if (valueText != null) valueText.text = "server was silent";
        }
        else SetDisplayText();
        // Cleared first so that loading the row again does not make one press step twice.
        nextValueButton?.RemoveAllListeners();
        prevValueButton?.RemoveAllListeners();
        nextValueButton?.AddListener(OnNext);
        prevValueButton?.AddListener(OnPrev);
    }

    /// <summary>
    /// Needs a chosen candidate, so callers make sure selectionIndex is not -1.
    /// </summary>
    public void SetDisplayText()
    {
        if (keep == null || valueText == null) return;
        var candidate = keep.displayDefinitions[selectionIndex];
        valueText.text = string.IsNullOrEmpty(candidate.significance) ? candidate.value : candidate.significance;
    }

    // A setting without candidates has nothing to step through; the arrows leave it alone.
    public void OnNext()
    {
        if (N == 0) return;
        // With three candidates, 2 wraps to 0; from no choice it starts at 0.
        selectionIndex = selectionIndex == -1 ? 0 : (selectionIndex + 1) % N;
        SetDisplayText();
    }

    public void OnPrev()
    {
        if (N == 0) return;
        // With three candidates, 0 wraps to 2, but no choice goes to 0, just as OnNext does.
        selectionIndex = selectionIndex == -1 ? 0 : selectionIndex - 1 < 0 ? N - 1 : selectionIndex - 1;
        SetDisplayText();
    }

    public void OnApply()
    {
        // With no candidate chosen, the setting keeps its current value.
        if (selectionIndex >= 0 && keep != null) ab?.ForceSetValue(keep.displayDefinitions[selectionIndex].value);
    }
}
