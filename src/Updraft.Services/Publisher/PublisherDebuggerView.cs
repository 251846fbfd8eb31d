using System.Numerics;
using Updraft.Engine.UI;

namespace Updraft.Services.Publisher;

/// <summary>
/// The publisher runtime's overlay: its latest reports in a card at the bottom left, shown while the
/// debugger is visible and has something to show. Testers toggle it with F1.
/// </summary>
public sealed class PublisherDebuggerView : Component
{
    const float RowHeight = 34, TitleHeight = 56;

    public SceneObject? card;
    public Template? rowTemplate;
    readonly List<SceneObject> rows = new();

    protected override void Update()
    {
        if (Input.KeyPressed(Key.F1)) KeloDebugger.Toggle();
    }

    protected override void LateUpdate()
    {
        if (card == null) return;
        var lines = KeloDebugger.Latest;
        var shown = KeloDebugger.Visible && lines.Count > 0;
        if (card.ActiveSelf != shown) card.SetActive(shown);
        if (!shown || rowTemplate == null) return;
        while (rows.Count < lines.Count)
        {
            var row = SceneObject.Instantiate(rowTemplate, card);
            row.GetComponent<UIRect>()!.position = new Vector2(20, TitleHeight - 6 + RowHeight * rows.Count);
            rows.Add(row);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var visible = i < lines.Count;
            if (rows[i].ActiveSelf != visible) rows[i].SetActive(visible);
            if (visible && rows[i].GetComponent<UIText>() is { } text) text.text = lines[i];
        }
        if (card.GetComponent<UIRect>() is { } rect) rect.size.Y = RowHeight * lines.Count + TitleHeight;
    }
}
