/*
 * Shows the live state of the mediation object as a header line and a table of ad units. Begin
 * stores that object, hooks up the close button and draws once; every LateUpdate then draws again,
 * so state changes appear without any event. Rows and units are matched by position in the owner's
 * list.
 */
using Updraft.Engine.UI;

namespace Updraft.Services.AdMediation.Views;

/// <summary>The mediation debugger: the SDK's state and one row per ad unit with its live state.</summary>
public sealed class MediationDebuggerView : Component
{
    public UIText? header;
    public SceneObject? rows;
    public Template? rowTemplate;
    public UIButton? closeButton;
    LocalAdMediation? owner;
    /// <summary>
    /// Row i shows owner.Units[i]. Rows are added as units appear but never removed, so the unit
    /// list must not shrink while this view is live.
    /// </summary>
    readonly List<SceneObject> shown = new();

    internal void Begin(LocalAdMediation mediation)
    {
        owner = mediation;
        closeButton?.AddListener(mediation.DebuggerClosed);
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (owner == null) return;
        if (header != null)
        {
            var consent = owner.HasUserConsent switch { true => "granted", false => "refused", null => "not set" };
            header.text = $"SDK {(owner.IsInitialized ? "initialised" : "starting")} \u2022 key {owner.SdkKeyFingerprint} \u2022 user consent {consent}";
        }
        if (rows == null || rowTemplate == null) return;
        while (shown.Count < owner.Units.Count) shown.Add(SceneObject.Instantiate(rowTemplate, rows));
        for (var i = 0; i < shown.Count; i++)
        {
            var unit = owner.Units[i];
            Set(shown[i], "Kind", unit.Kind.ToString());
            Set(shown[i], "Id", unit.Id);
            var counts = unit.Kind == AdKind.Banner ? $"loads {unit.Loads}  failed {unit.Failures}" : $"loads {unit.Loads}  failed {unit.Failures}  shown {unit.Shows}";
            Set(shown[i], "State", $"<color={Colour(unit.State)}>{unit.Describe()}</color>   {counts}");
        }
    }

    static void Set(SceneObject row, string child, string text)
    {
        // A child that is missing or has no UIText is skipped, so a row template may leave a
        // column out.
        if (row.Find(child)?.GetComponent<UIText>() is { } label) label.text = text;
    }

    /// <summary>
    /// States not named here share the amber default.
    /// </summary>
    static string Colour(AdUnitState state) => state switch
    {
        AdUnitState.Ready => "#5fd38d",
        AdUnitState.Showing => "#7ab8ff",
        AdUnitState.Failed => "#ff7a7a",
        _ => "#ffd36b",
    };
}
