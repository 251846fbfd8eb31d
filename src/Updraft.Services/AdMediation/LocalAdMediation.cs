/*
 * Simulates an ad network in-process, moving each ad unit through idle, loading, ready, showing
 * and failed states. The public calls log themselves, look up their AdUnit in one shared list and
 * then change its state. Load answers and show results are queued on MainThread, so they reach the
 * app in a later frame, while closing, clicking and rewarding raise their events directly from the
 * views. Full-screen ads share a single slot, so one must be closed before another can show. An
 * interstitial or rewarded ad has to be loaded again after each showing, whereas a banner loads
 * itself and is only shown or hidden.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Updraft.Services.AdMediation.Views;
using Updraft.Services.Core;

namespace Updraft.Services.AdMediation;

/// <summary>
/// Local stand-in of the ad-mediation SDK. Like a real network it reports initialised even with a
/// bad key, after a simulated delay, so the game still starts. Its ads come from a simulated network
/// (content/services/ad-network.json) and show as overlays of the UI model; every call and every
/// event it raises lands in the event log.
/// </summary>
public partial class LocalAdMediation : IAdMediation
{
    public const string Sdk = "ad-mediation";
    public const string InterstitialView = "services/ad_interstitial", RewardedView = "services/ad_rewarded",
        BannerView = "services/ad_banner", DebuggerView = "services/ad_debugger";

    string? sdkKey;
    AdNetworkSettings? network;
    RemoteVariableSettings? remote;
    /// <summary>
    /// One seeded generator serves both load and display draws, so a repeated run with the same
    /// order of calls gets the same outcomes. An extra draw anywhere shifts the results of those
    /// that follow.
    /// </summary>
    System.Random? random;
    /// <summary>
    /// Holds one entry per kind and id, added by Unit on first mention and kept from then on.
    /// </summary>
    readonly List<AdUnit> units = new();
    /// <summary>
    /// The single full-screen slot: Show fills it, Closed empties it, and banners leave it alone.
    /// </summary>
    AdUnit? showing;
    SceneObject? debugger;

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Null until SetHasUserConsent is called, which keeps "not answered" apart from a refusal.
    /// </summary>
    public bool? HasUserConsent { get; private set; }
    public IReadOnlyList<AdUnit> Units => units;
    /// <summary>The full-screen ad on screen, or none.</summary>
    public AdUnit? Showing => showing;
    public bool IsShowingFullscreenAd => showing != null;
    public string SdkKeyFingerprint => Secret.Fingerprint(sdkKey);

    /// <summary>The network's settings, read from content on first use (after the app has booted).</summary>
    public AdNetworkSettings Network => network ??= ServiceSettings.Load<AdNetworkSettings>("ad-network.json");
    /// <summary>
    /// Loaded once and then kept. ServiceSettings.Load gives defaults when no app is running, so a
    /// first read before boot would fix those defaults for the life of this object.
    /// </summary>
    RemoteVariableSettings Remote => remote ??= ServiceSettings.Load<RemoteVariableSettings>("remote-variables.json");
    System.Random Random => random ??= new System.Random(Network.seed);

    // \A and \z: "$" would also match before a trailing newline, taking an 87-character key.
    [GeneratedRegex(@"\A[A-Za-z0-9_-]{86}\z")]
    private static partial Regex KeyShape();

    /// <summary>
    /// The null test comes first because Regex.IsMatch throws on null. A key of 85 characters, or
    /// one of 86 with a space in it, is refused.
    /// </summary>
    public static bool IsWellFormedKey(string? key) => key != null && KeyShape().IsMatch(key);

    public void SetVerboseLogging(bool enabled) => Recorder.Call(Sdk, "SetVerboseLogging", enabled, static (json, on) => json.WriteBoolean("enabled", on));

    /// <summary>
    /// A malformed key is stored all the same: it is reported here, and DrawLoad later turns it
    /// into a "no fill" answer for each load.
    /// </summary>
    public void SetSdkKey(string key)
    {
        sdkKey = key;
        // The key is a secret: only its fingerprint is ever recorded.
        Recorder.Call(Sdk, "SetSdkKey", Secret.Fingerprint(key), static (json, fingerprint) => json.WriteString("key", fingerprint));
        if (!IsWellFormedKey(key))
            Log.Error("The ad-mediation SDK key is missing or malformed (it must be 86 letters, digits, '-' or '_'); no ad will fill");
    }

    /// <summary>
    /// The ids are only recorded; units come into being when a call first names them. Completion is
    /// announced through OnSdkInitializedEvent after the configured delay.
    /// </summary>
    public void InitializeSdk(string[]? adUnitIds = null)
    {
        Recorder.Call(Sdk, "InitializeSdk", adUnitIds, static (json, ids) => Recorder.WriteList(json, "adUnitIds", ids));
        // Read the settings files now, so a broken one is reported at start-up.
        _ = Network;
        _ = Remote;
        // Case is ignored, so "applies" gives Applies, and text that does not parse falls back to
        // Unknown. The state is read now, not when the delay ends.
        var state = Enum.TryParse<ConsentDialogState>(MediationAppSettings.Current.consentDialogState, true, out var s) ? s : ConsentDialogState.Unknown;
        MainThread.After(MediationAppSettings.Current.adMediationInitDelay, () =>
        {
            // Set before the event is raised, so a handler that checks IsInitialized sees true.
            IsInitialized = true;
            // The key is checked when the delay ends, so one set between InitializeSdk and this
            // moment still counts.
            Recorder.Call(Sdk, "OnSdkInitialized", (state, keyValid: IsWellFormedKey(sdkKey)), static (json, a) =>
            {
                json.WriteString("consentDialogState", a.state.ToString());
                json.WriteBoolean("keyValid", a.keyValid);
            });
            OnSdkInitializedEvent?.Invoke(new SdkConfiguration(state));
        });
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        Recorder.Call(Sdk, "SetHasUserConsent", hasUserConsent, static (json, given) => json.WriteBoolean("hasUserConsent", given));
    }

    public string GetVariableString(string key, string defaultValue)
    {
        // A name missing from the settings file gives the caller's default; the log records both
        // the default and the value returned.
        var value = Remote.variables.TryGetValue(key, out var v) ? v : defaultValue;
        Recorder.Call(Sdk, "GetVariableString", (key, defaultValue, value), static (json, a) =>
        {
            json.WriteString("key", a.key);
            json.WriteString("defaultValue", a.defaultValue);
            json.WriteString("value", a.value);
        });
        return value;
    }

    public void ShowMediationDebugger()
    {
        Recorder.Call(Sdk, "ShowMediationDebugger");
        // A second call while the debugger is open adds no second window. The IsDestroyed test
        // lets it open again if its object was destroyed without passing through DebuggerClosed.
        if (debugger is { IsDestroyed: false }) return;
        debugger = OpenView(DebuggerView);
        debugger?.GetComponent<MediationDebuggerView>()?.Begin(this);
    }

    internal void DebuggerClosed()
    {
        Recorder.Call(Sdk, "OnMediationDebuggerClosed");
        SceneObject.Destroy(debugger);
        debugger = null;
    }

    // ---- interstitial and rewarded ---------------------------------------------------------

    public event Action<string, AdInfo>? OnInterstitialLoadedEvent;
    /// <summary>
    /// A failed load has no ad to describe, so its event carries the error alone, unlike a failed
    /// display.
    /// </summary>
    public event Action<string, AdError>? OnInterstitialLoadFailedEvent;
    public event Action<string, AdInfo>? OnInterstitialDisplayedEvent;
    public event Action<string, AdInfo>? OnInterstitialClickedEvent;
    public event Action<string, AdInfo>? OnInterstitialHiddenEvent;
    public event Action<string, AdError, AdInfo>? OnInterstitialDisplayFailedEvent;

    public event Action<string, AdInfo>? OnRewardedAdLoadedEvent;
    public event Action<string, AdError>? OnRewardedAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnRewardedAdDisplayedEvent;
    public event Action<string, AdInfo>? OnRewardedAdClickedEvent;
    public event Action<string, AdInfo>? OnRewardedAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnRewardedAdHiddenEvent;
    public event Action<string, AdError, AdInfo>? OnRewardedAdDisplayFailedEvent;
    public event Action<string, AdReward, AdInfo>? OnRewardedAdReceivedRewardEvent;

    public void LoadInterstitial(string adUnitId)
    {
        Recorder.Call(Sdk, "LoadInterstitial", adUnitId, WriteUnit);
        Load(Unit(AdKind.Interstitial, adUnitId));
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdKind.Interstitial, adUnitId);

    /// <summary>
    /// The placement and custom data go to the log only; they do not affect which ad shows or how.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
    {
        Recorder.Call(Sdk, "ShowInterstitial", (adUnitId, placement, customData), WriteShow);
        Show(Unit(AdKind.Interstitial, adUnitId), InterstitialView);
    }

    public void LoadRewardedAd(string adUnitId)
    {
        Recorder.Call(Sdk, "LoadRewardedAd", adUnitId, WriteUnit);
        Load(Unit(AdKind.Rewarded, adUnitId));
    }

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdKind.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        Recorder.Call(Sdk, "ShowRewardedAd", (adUnitId, placement, customData), WriteShow);
        Show(Unit(AdKind.Rewarded, adUnitId), RewardedView);
    }

    /// <summary>
    /// Finds the unit or creates it, so callers never get null and may name an id in any order.
    /// Kind is part of the match: the same id used for an interstitial and a rewarded ad gives two
    /// independent units.
    /// </summary>
    AdUnit Unit(AdKind kind, string id)
    {
        foreach (var u in units)
            if (u.Kind == kind && u.Id == id) return u;
        var unit = new AdUnit(kind, id);
        units.Add(unit);
        return unit;
    }

    /// <summary>
    /// Asking about an unknown id registers it as a unit and answers false unless a load has made
    /// it ready. Each query is logged too.
    /// </summary>
    bool IsReady(AdKind kind, string id)
    {
        var ready = Unit(kind, id).State == AdUnitState.Ready;
        Recorder.Call(Sdk, kind == AdKind.Interstitial ? "IsInterstitialReady" : "IsRewardedAdReady", (id, ready), static (json, a) =>
        {
            json.WriteString("adUnitId", a.id);
            json.WriteBoolean("ready", a.ready);
        });
        return ready;
    }

    /// <summary>The network's answer to one load request: none when it fills, else why not.</summary>
    AdError? DrawLoad()
    {
        // As the real network does, a key it does not know gets no ads at all.
        if (sdkKey != null && !IsWellFormedKey(sdkKey)) return new AdError(AdErrorCode.NoFill, "no fill: the SDK key is malformed");
        // NextDouble is at least 0 and below 1, so a rate of 0 never happens and a rate of 1
        // always does. With a failure rate of 0.1 and a fill rate of 0.9, draws of 0.5 then 0.95
        // give "no fill", while 0.5 then 0.3 fill. A network error uses up one number, the other
        // outcomes two.
        if (Random.NextDouble() < Network.loadFailureRate) return new AdError(AdErrorCode.NetworkError, "network error");
        if (Random.NextDouble() >= Network.fillRate) return new AdError(AdErrorCode.NoFill, "no fill");
        return null;
    }

    void Load(AdUnit unit)
    {
        // A load under way or an ad on screen is not asked for twice; a ready ad answers again.
        if (unit.State is AdUnitState.Loading or AdUnitState.Showing) return;
        // The ad already held is announced again without a new draw, and Loads does not go up.
        if (unit.State == AdUnitState.Ready)
        {
            Later(() => Loaded(unit));
            return;
        }
        unit.State = AdUnitState.Loading;
        unit.Loads++;
        // Drawn at the time of the request, so outcomes follow the order of calls and not the
        // order in which delays run out.
        var outcome = DrawLoad();
        MainThread.After(Network.loadLatency, () =>
        {
            // The answer applies only to a unit still waiting for it; otherwise it is dropped
            // without an event.
            if (unit.State != AdUnitState.Loading) return;
            if (outcome == null)
            {
                // The state changes before the event, so a handler may show the ad straight away.
                unit.State = AdUnitState.Ready;
                Loaded(unit);
                return;
            }
            // Failed does not block Load, so a handler of the failure event may ask again at once.
            unit.State = AdUnitState.Failed;
            unit.LastError = outcome.Message;
            unit.Failures++;
            Event(unit, "LoadFailed", outcome.Code.ToString());
            if (unit.Kind == AdKind.Interstitial) OnInterstitialLoadFailedEvent?.Invoke(unit.Id, outcome);
            else OnRewardedAdLoadFailedEvent?.Invoke(unit.Id, outcome);
        });
    }

    void Loaded(AdUnit unit)
    {
        Event(unit, "Loaded");
        // The else branch can assume a rewarded ad, because banners record their load in
        // LoadBanner and do not come here.
        if (unit.Kind == AdKind.Interstitial) OnInterstitialLoadedEvent?.Invoke(unit.Id, unit.Info);
        else OnRewardedAdLoadedEvent?.Invoke(unit.Id, unit.Info);
    }

    void Show(AdUnit unit, string view)
    {
        // The slot is tested first, so showing the ad that is already on screen answers
        // AlreadyShowing, not NotReady. Either refusal leaves the unit's state as it was.
        var refusal = showing != null ? new AdError(AdErrorCode.AlreadyShowing, "another ad is on screen")
            : unit.State != AdUnitState.Ready ? new AdError(AdErrorCode.NotReady, "no ad is ready")
            : null;
        // Drawn only for a show that would otherwise succeed, so refused calls do not use up
        // random numbers.
        if (refusal == null && Random.NextDouble() < Network.displayFailureRate)
        {
            // A failed display spends the ad: the unit must be loaded again before the next
            // attempt.
            unit.State = AdUnitState.Idle;
            refusal = new AdError(AdErrorCode.DisplayFailed, "the ad failed to display");
        }
        if (refusal != null)
        {
            Later(() => DisplayFailed(unit, refusal));
            return;
        }
        unit.State = AdUnitState.Showing;
        unit.Shows++;
        // The slot is taken at once, before the deferred Displayed event, so a second Show in the
        // same frame is refused.
        showing = unit;
        unit.View = OpenView(view);
        unit.View?.GetComponent<FullscreenAdView>()?.Begin(this, unit);
        // Deferred so that the caller's Show returns before its handlers run. For a rewarded ad,
        // revenue follows Displayed in the same callback.
        Later(() =>
        {
            Event(unit, "Displayed");
            if (unit.Kind == AdKind.Interstitial) OnInterstitialDisplayedEvent?.Invoke(unit.Id, unit.Info);
            else
            {
                OnRewardedAdDisplayedEvent?.Invoke(unit.Id, unit.Info);
                Recorder.Call(Sdk, EventName(unit, "RevenuePaid"), (unit.Id, unit.Info.Revenue), static (json, a) =>
                {
                    json.WriteString("adUnitId", a.Id);
                    json.WriteNumber("revenue", a.Revenue);
                });
                OnRewardedAdRevenuePaidEvent?.Invoke(unit.Id, unit.Info);
            }
        });
    }

    void DisplayFailed(AdUnit unit, AdError error)
    {
        Event(unit, "DisplayFailed", error.Code.ToString());
        if (unit.Kind == AdKind.Interstitial) OnInterstitialDisplayFailedEvent?.Invoke(unit.Id, error, unit.Info);
        else OnRewardedAdDisplayFailedEvent?.Invoke(unit.Id, error, unit.Info);
    }

    /// <summary>The user closed a full-screen ad.</summary>
    internal void Closed(AdUnit unit)
    {
        // Ignores a repeated press of the close button, or a unit that does not hold the slot, so
        // Hidden is raised once per showing.
        if (showing != unit) return;
        // The slot, state and view are cleared before Hidden is raised, so its handler can load or
        // show the next ad immediately. Were the slot freed afterwards, that show would be refused
        // as AlreadyShowing.
        showing = null;
        unit.State = AdUnitState.Idle;
        SceneObject.Destroy(unit.View);
        unit.View = null;
        Event(unit, "Hidden");
        if (unit.Kind == AdKind.Interstitial) OnInterstitialHiddenEvent?.Invoke(unit.Id, unit.Info);
        else OnRewardedAdHiddenEvent?.Invoke(unit.Id, unit.Info);
    }

    /// <summary>A rewarded video ran to its end.</summary>
    internal void Rewarded(AdUnit unit)
    {
        // The reward is the same for each rewarded unit. Granting it leaves the ad on screen;
        // Closed still has to end the showing.
        var reward = new AdReward("coins", 50);
        Recorder.Call(Sdk, EventName(unit, "ReceivedReward"), (unit.Id, reward), static (json, a) =>
        {
            json.WriteString("adUnitId", a.Id);
            json.WriteString("label", a.reward.Label);
            json.WriteNumber("amount", a.reward.Amount);
        });
        OnRewardedAdReceivedRewardEvent?.Invoke(unit.Id, reward, unit.Info);
    }

    internal void Clicked(AdUnit unit)
    {
        Event(unit, "Clicked");
        // The kind is tested in both branches because banners also report clicks here; theirs are
        // logged but raise no event.
        if (unit.Kind == AdKind.Interstitial) OnInterstitialClickedEvent?.Invoke(unit.Id, unit.Info);
        else if (unit.Kind == AdKind.Rewarded) OnRewardedAdClickedEvent?.Invoke(unit.Id, unit.Info);
    }

    // ---- banner -------------------------------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        Recorder.Call(Sdk, "CreateBanner", (adUnitId, position), static (json, a) =>
        {
            json.WriteString("adUnitId", a.adUnitId);
            json.WriteString("position", a.position.ToString());
        });
        var unit = Unit(AdKind.Banner, adUnitId);
        // A living banner is left as it is, so a repeated call neither moves it to the new
        // position nor starts a second chain of loads.
        if (unit.View is { IsDestroyed: false }) return;
        unit.View = OpenView(BannerView);
        unit.View?.GetComponent<BannerAdView>()?.Begin(this, unit, position);
        LoadBanner(unit);
    }

    /// <summary>
    /// Loads until one attempt fills, then stops. No event goes to the app: BannerAdView polls the
    /// state each frame and shows the strip only while it is Ready. With a latency of 0.5 and a
    /// retry of 10 seconds, a banner that keeps failing asks about every 10.5 seconds.
    /// </summary>
    void LoadBanner(AdUnit unit)
    {
        unit.State = AdUnitState.Loading;
        unit.Loads++;
        var outcome = DrawLoad();
        MainThread.After(Network.loadLatency, () =>
        {
            if (outcome == null)
            {
                unit.State = AdUnitState.Ready;
                Event(unit, "Loaded");
                return;
            }
            unit.State = AdUnitState.Failed;
            unit.LastError = outcome.Message;
            unit.Failures++;
            Event(unit, "LoadFailed", outcome.Code.ToString());
            // A banner asks again by itself; the app never reloads it.
            MainThread.After(Network.bannerRetry, () => LoadBanner(unit));
        });
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        Recorder.Call(Sdk, "SetBannerBackgroundColor", (adUnitId, color: Hex(color)), static (json, a) =>
        {
            json.WriteString("adUnitId", a.adUnitId);
            json.WriteString("color", a.color);
        });
        // Kept on the unit, so a colour set before CreateBanner is not lost; the view copies it to
        // its image each frame.
        Unit(AdKind.Banner, adUnitId).Background = color;
    }

    public void ShowBanner(string adUnitId)
    {
        Recorder.Call(Sdk, "ShowBanner", adUnitId, WriteUnit);
        // Records a wish only: the strip appears once an ad is ready as well, so this may come
        // before the load has finished.
        Unit(AdKind.Banner, adUnitId).Visible = true;
    }

    public void HideBanner(string adUnitId)
    {
        Recorder.Call(Sdk, "HideBanner", adUnitId, WriteUnit);
        // Hiding keeps the view and its ad, and any retries carry on, so ShowBanner can bring the
        // strip back without a new load.
        Unit(AdKind.Banner, adUnitId).Visible = false;
    }

    // ---- helpers ------------------------------------------------------------------------------

    static SceneObject? OpenView(string template)
    {
        // With no runtime there is no scene to draw in. Callers accept null, and states, events
        // and log entries go on without a view.
        if (!Runtime.IsRunning) return null;
        var view = SceneObject.Instantiate(Resources.Template(template));
        // Keeps the overlay alive when the game changes scene.
        SceneObject.DontDestroyOnLoad(view);
        return view;
    }

    /// <summary>
    /// Runs the action in a coming MainThread tick, never inside the current call. Tick fixes its
    /// count at the start, so an action queued by another callback waits for the next tick.
    /// </summary>
    static void Later(Action action) => MainThread.After(0, action);

    /// <summary>
    /// Builds the logged name: "Hidden" becomes OnRewardedAdHidden for a rewarded unit and
    /// OnInterstitialHidden for an interstitial.
    /// </summary>
    static string EventName(AdUnit unit, string what) => $"On{(unit.Kind == AdKind.Rewarded ? "RewardedAd" : unit.Kind.ToString())}{what}";

    /// <summary>
    /// Writes to the log only; callers raise the matching C# event themselves.
    /// </summary>
    static void Event(AdUnit unit, string what) => Recorder.Call(Sdk, EventName(unit, what), unit.Id, WriteUnit);

    static void Event(AdUnit unit, string what, string error) => Recorder.Call(Sdk, EventName(unit, what), (unit.Id, error), static (json, a) =>
    {
        json.WriteString("adUnitId", a.Id);
        json.WriteString("error", a.error);
    });

    static readonly EventArgsWriter<string> WriteUnit = static (json, adUnitId) => json.WriteString("adUnitId", adUnitId);

    /// <summary>
    /// A null placement or custom data is written as a JSON null, so the property is present in
    /// each record.
    /// </summary>
    static readonly EventArgsWriter<(string adUnitId, string? placement, string? customData)> WriteShow = static (json, a) =>
    {
        json.WriteString("adUnitId", a.adUnitId);
        json.WriteString("placement", a.placement);
        json.WriteString("customData", a.customData);
    };

    /// <summary>
    /// Channels are expected between 0 and 1 and are cut down, not rounded: 0.5 gives 127.5, then
    /// 127, then 7f. So (1, 0.5, 0, 1) becomes #ff7f00ff, with alpha last. Values are not clamped,
    /// and one above 1 can take more than two digits.
    /// </summary>
    static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)(c.r * 255):x2}{(int)(c.g * 255):x2}{(int)(c.b * 255):x2}{(int)(c.a * 255):x2}");
}
