using Updraft.Engine.UI;

namespace QuilloSDK;

/// <summary>A partner link on the consent screens: a button that opens its web link.</summary>
public sealed class QuickLinkButton : Component
{
    public UIButton? button;
    public string link = "";
    bool checkedOnce;

    public void SetLink(string newLink)
    {
        link = newLink;
        button = GetComponent<UIButton>();
        if (SceneObject.GetComponentInChildren<UIText>(includeInactive: true) is { } label) label.text = link;
        if (GetComponent<UIRect>() is { } rect) rect.size = new System.Numerics.Vector2(rect.size.X, link.Length <= 64 ? 65 : 95);
        // A link without a "." has no second piece to name the button after; it keeps its name and is refused below.
        var pieces = link.Split('.');
        if (pieces.Length > 1) SceneObject.Name = pieces[1];
        Init();
    }

    protected override void Start()
    {
        if (!checkedOnce) Init();
    }

    void Init()
    {
        checkedOnce = true;
        if (button == null || !LinkOpener.IsOpenable(link))
        {
            button?.RemoveAllListeners();
            Log.Error("Please set link properly!");
            return;
        }
        button.RemoveAllListeners();
        button.AddListener(() => LinkOpener.Open(link));
    }
}
