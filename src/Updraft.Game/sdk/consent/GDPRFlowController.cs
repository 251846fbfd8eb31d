/*
 * Walks the user through the consent pages and hands back two answers, analytics and ads.
 * StartFlow or ReturnToFlow loads the toggles from GDPRMan's saved answers, stores the callback
 * and opens a page. After that the two buttons drive everything: Proceed and BeParanoid choose the
 * next step from currentPage, until Action_Complete hides the screens and calls the callback.
 * GDPRMan saves the answers and decides whether the floating button returns.
 */
using Updraft.Engine.UI;

namespace QuilloSDK;

/// <summary>
/// The consent screens: four pages, two toggles and two buttons whose labels follow the page, the
/// partner links, and the floating data-settings button. The answer (analytics, ads) goes to the
/// callback the flow was opened with.
/// </summary>
public sealed class GDPRFlowController : Component
{
    public UIButton? disruptiveButton;
    public SceneObject? root;
    public SceneObject? panelRoot;
    public UIButton? proceedButton;
    public UIButton? paranoiaButton;
    public UIToggle? analyticsToggle;
    public UIToggle? adsToggle;
    public UIText? proceedText;
    public UIText? paranoiaText;
    public SceneObject? linkRoot;
    public Template? linkTemplate;
    public Action<bool, bool>? onComplete_analytics_ads;
    public GDPRpage currentPage;
    public UIText? introHeader;
    public UIText? introBody;
    public UIText? benefitsTitle;
    public UIText? warningBody;
    public string currentGameName = "";

    protected override void Start()
    {
        proceedButton?.AddListener(Proceed);
        paranoiaButton?.AddListener(BeParanoid);
    }

    /// <summary>
    /// The first-run entry, which begins at Intro. Saved answers default to false, so both toggles
    /// start off when nothing has been stored.
    /// </summary>
    public void StartFlow(Action<bool, bool>? onComplete_analytics_ads)
    {
        SetToggles();
        StringDebug.Log("first time choice");
        Open(onComplete_analytics_ads, GDPRpage.Intro);
    }

    /// <summary>
    /// The entry for a user who wants to change an answer: it skips the introduction and opens at
    /// the toggles, which show the saved choice.
    /// </summary>
    public void ReturnToFlow(Action<bool, bool>? onComplete_analytics_ads)
    {
        SetToggles();
        Open(onComplete_analytics_ads, GDPRpage.Options);
    }

    void SetToggles()
    {
        analyticsToggle?.SetIsOn(GDPRMan.HasAnalyticsPermission);
        adsToggle?.SetIsOn(GDPRMan.HasAdPermission);
    }

    void Open(Action<bool, bool>? callback, GDPRpage page)
    {
        onComplete_analytics_ads = callback;
        // The floating button is hidden while the screens are open. Action_Complete does not bring
        // it back; GDPRMan's result handler does, if a permission is still missing.
        disruptiveButton?.SceneObject.SetActive(false);
        root?.SetActive(true);
        SetPage(page);
    }

    public void Disable()
    {
        root?.SetActive(false);
        disruptiveButton?.SceneObject.SetActive(false);
    }

    void SetPage(GDPRpage page)
    {
        currentPage = page;
        // For a page without labels the button texts stay as they were.
        if (Labels(page) is { } labels)
        {
            if (proceedText != null) proceedText.text = labels.proceed;
            if (paranoiaText != null) paranoiaText.text = labels.paranoia;
        }
        if (panelRoot == null) return;
        // Relies on the panel's children being in the order of GDPRpage: Options = 2 shows the
        // third child and hides the others. Reordering either one alone shows the wrong page.
        for (var i = 0; i < panelRoot.Children.Count; i++) panelRoot.Children[i].SetActive(i == (int)page);
    }

    static (string proceed, string paranoia)? Labels(GDPRpage page) => page switch
    {
        GDPRpage.Intro => ("Awesome! I support that :)", "Manage Data Settings"),
        GDPRpage.Benefits => ("Awesome! I support that :)", "Next"),
        GDPRpage.Options => ("Accept", "Back"),
        GDPRpage.Warning => ("Let me fix my settings", "I understand"),
        _ => null,
    };

    /// <summary>
    /// A missing toggle counts as off, so consent is not assumed; on the Options page it leads to
    /// the warning.
    /// </summary>
    bool AnalyticsOn => analyticsToggle?.isOn ?? false;
    bool AdsOn => adsToggle?.isOn ?? false;

    void Proceed()
    {
        switch (currentPage)
        {
            case GDPRpage.Intro:
            case GDPRpage.Benefits:
                // Agreeing on these two pages grants both permissions, whatever the toggles hold.
                Action_Complete(true, true);
                break;
            case GDPRpage.Options:
                // Only full consent leaves directly. With analytics on and ads off, the user sees
                // Warning first, and the toggles keep their state.
                if (AnalyticsOn && AdsOn) Action_Complete(true, true);
                else SetPage(GDPRpage.Warning);
                break;
            case GDPRpage.Warning:
                // On the warning page the proceed button means going back to fix the settings, so
                // it is the other button that finishes.
                SetPage(GDPRpage.Options);
                break;
            default:
                Log.Error("Unknown case!");
                break;
        }
    }

    void BeParanoid()
    {
        switch (currentPage)
        {
            case GDPRpage.Intro: SetPage(GDPRpage.Benefits); break;
            case GDPRpage.Benefits: SetPage(GDPRpage.Options); break;
            case GDPRpage.Options: SetPage(GDPRpage.Benefits); break;
            // The user accepts the warning, so the toggles are reported as they stand: analytics
            // on and ads off gives (true, false).
            case GDPRpage.Warning: Action_Complete(AnalyticsOn, AdsOn); break;
            default: Log.Error("Unknown case!"); break;
        }
    }

    /// <summary>
    /// The single way out of the flow. The screens are hidden before the callback runs, and the
    /// callback is then cleared, so one opening of the flow delivers its answer once.
    /// </summary>
    void Action_Complete(bool analytics, bool ads)
    {
        root?.SetActive(false);
        onComplete_analytics_ads?.Invoke(analytics, ads);
        onComplete_analytics_ads = null;
    }

    public void SetName(string newGDPRname)
    {
        currentGameName = newGDPRname;
        // Each text object is optional and is skipped when not assigned. The name goes in as a
        // format argument, so braces in it are not read as placeholders.
        if (introHeader != null) introHeader.text = string.Format("Make {0} better and stay free!", newGDPRname);
        if (introBody != null)
            introBody.text = string.Format("Hey! We hope you're excited to try {0}. {1} {2} {3} {4}", newGDPRname,
                "Before you get started though, our team wanted to let you know, upon getting your consent we're going to continue improving our game with your device data.",
                "Specifically, we will be using your device data to optimize your gameplay mechanics, application stability, and show relevant ads which will give you more in-game currency.",
                "As always, we thank you for playing our game and helping us in anyway possible.",
                "If you're ever interested in sharing your data, you can always adjust your settings at a later time as well.");
        if (benefitsTitle != null) benefitsTitle.text = string.Format("How your data makes {0} better!", newGDPRname);
        if (warningBody != null)
            warningBody.text = string.Format("If you don't give us consent to use your data, you will be making our ability to support {0} harder, {1}",
                newGDPRname, "which may result in negatively affecting the user experience.");
    }

    public void PopulateLinks(List<string> links)
    {
        if (linkTemplate == null) return;
        // Adds one item per link and removes none, so a second call would append to the existing
        // list.
        foreach (var entry in links)
        {
            var item = SceneObject.Instantiate(linkTemplate, linkRoot);
            item.Transform.LocalScale = System.Numerics.Vector3.One;
            item.GetComponent<QuickLinkButton>()?.SetLink(entry);
        }
        // Arranged once at the end, when all items exist and SetLink has given each its height.
        linkRoot?.GetComponent<UIVerticalLayout>()?.Arrange();
    }
}
