using Parade.Engine;

namespace Parade.Game.Sdk;

/// <summary>
/// The ad-mediation SDK of the desktop build. Start-up and loads report after a game-time delay,
/// with fill, load failures and display failures drawn from a random stream of its own; a shown
/// full-screen ad covers the window with a house-ad card; banners are drawn at their anchors.
/// Every event is queued to the world's loop and raised there, never inside the call that caused it.
/// </summary>
public sealed class DesktopAdSimulator : IAdMediationBackend
{
    private enum AdState { None, Loading, Ready }

    private enum EventKind
    {
        Initialized,
        InterstitialLoaded, InterstitialLoadFailed, InterstitialDisplayFailed, InterstitialHidden,
        RewardedLoaded, RewardedLoadFailed, RewardedDisplayFailed, RewardedDisplayed, RewardedClicked, RewardedHidden, RewardedReward,
    }

    private struct PendingEvent
    {
        public EventKind Kind;
        public string AdUnitId;
        public int ErrorCode;
        public double Due;
        public int AfterFrame;
    }

    private sealed class ShownAd
    {
        public FullScreenAdKind Kind;
        public string AdUnitId = "";
        public float Remaining;
        public bool CountdownDone;
        public int SecondsShown = -1;
        public bool DoneShown;
    }

    public static readonly AdReward HouseReward = new("coins", 1);

    /// <summary>What every simulated start-up reports; one shared instance, since it never changes.</summary>
    private static readonly SdkConfiguration Started = new(true, "JP");

    // Sized up front: the first load and the first due event come during play, where frames allocate nothing.
    private readonly Dictionary<string, AdState> interstitials = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, AdState> rewarded = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, BannerPosition> banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdViewPosition> rectangles = new(StringComparer.Ordinal);
    private readonly HashSet<string> bannerVisible = new(StringComparer.Ordinal);
    private readonly HashSet<string> rectangleVisible = new(StringComparer.Ordinal);
    private readonly List<PendingEvent> pending = new(8);
    private readonly List<PendingEvent> due = new(8);
    private readonly Func<DesktopAdSimulator, SceneObject, IAdSimulatorScreen> screenFactory;
    private AdMediationEvents events = new();
    private ShownAd? shown;
    private bool hasSdkKey;
    private bool initializing;
    private World? world;
    // Made when the simulator binds, not at the first draw: that one comes during play.
    private Random? random;
    private AdSimulatorDriver? driver;
    private IAdSimulatorScreen screen = NullAdSimulatorScreen.Instance;

    public DesktopAdSimulator(AdSimulatorSettings settings) : this(settings, AdSimulatorScreen.Create) { }

    internal DesktopAdSimulator(AdSimulatorSettings settings, Func<DesktopAdSimulator, SceneObject, IAdSimulatorScreen> screenFactory)
    {
        Settings = settings;
        this.screenFactory = screenFactory;
    }

    public AdSimulatorSettings Settings { get; set; }
    public bool IsInitialized { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool HasSdkKey => hasSdkKey;

    /// <summary>Whether a house-ad card covers the window.</summary>
    public bool IsShowingFullScreenAd => shown != null;
    public FullScreenAdKind? ShownKind => shown?.Kind;
    public bool IsBannerVisible(string adUnitId) => bannerVisible.Contains(adUnitId);
    public bool IsRectangleVisible(string adUnitId) => rectangleVisible.Contains(adUnitId);
    public bool HasBanner(string adUnitId) => banners.ContainsKey(adUnitId);
    public bool HasRectangle(string adUnitId) => rectangles.ContainsKey(adUnitId);

    internal bool HasWork => pending.Count > 0 || shown != null;

    public void Attach(AdMediationEvents sdkEvents) => events = sdkEvents;

    // ---------------- start-up and consent ----------------

    public void SetSdkKey(string sdkKey) => hasSdkKey = sdkKey.Length > 0;

    public void InitializeSdk()
    {
        Bind();
        if (IsInitialized || initializing) return;
        initializing = true;
        Schedule(EventKind.Initialized, "", 0, Settings.Delay);
    }

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;
    public void SetIsAgeRestrictedUser(bool isAgeRestrictedUser) => IsAgeRestrictedUser = isAgeRestrictedUser;

    // ---------------- banners ----------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        Bind();
        banners[adUnitId] = position;
        screen.SetBannerView(adUnitId, false, (int)position, bannerVisible.Contains(adUnitId));
    }

    public void ShowBanner(string adUnitId) => SetBannerVisible(adUnitId, true);
    public void HideBanner(string adUnitId) => SetBannerVisible(adUnitId, false);

    public void DestroyBanner(string adUnitId)
    {
        Bind();
        banners.Remove(adUnitId);
        bannerVisible.Remove(adUnitId);
        screen.RemoveBannerView(adUnitId, false);
    }

    public void CreateRectangleBanner(string adUnitId, AdViewPosition position)
    {
        Bind();
        rectangles[adUnitId] = position;
        screen.SetBannerView(adUnitId, true, (int)position, rectangleVisible.Contains(adUnitId));
    }

    public void ShowRectangleBanner(string adUnitId) => SetRectangleVisible(adUnitId, true);
    public void HideRectangleBanner(string adUnitId) => SetRectangleVisible(adUnitId, false);

    public void DestroyRectangleBanner(string adUnitId)
    {
        Bind();
        rectangles.Remove(adUnitId);
        rectangleVisible.Remove(adUnitId);
        screen.RemoveBannerView(adUnitId, true);
    }

    // A show or hide of a view that was never created changes nothing, as on the devices.
    private void SetBannerVisible(string adUnitId, bool visible)
    {
        Bind();
        if (!banners.TryGetValue(adUnitId, out var position)) return;
        if (visible) bannerVisible.Add(adUnitId); else bannerVisible.Remove(adUnitId);
        screen.SetBannerView(adUnitId, false, (int)position, visible);
    }

    private void SetRectangleVisible(string adUnitId, bool visible)
    {
        Bind();
        if (!rectangles.TryGetValue(adUnitId, out var position)) return;
        if (visible) rectangleVisible.Add(adUnitId); else rectangleVisible.Remove(adUnitId);
        screen.SetBannerView(adUnitId, true, (int)position, visible);
    }

    // ---------------- full-screen ads ----------------

    public void LoadInterstitial(string adUnitId) => Load(interstitials, adUnitId, EventKind.InterstitialLoaded);
    public bool IsInterstitialReady(string adUnitId) => IsReady(interstitials, adUnitId);
    public void ShowInterstitial(string adUnitId) => Show(FullScreenAdKind.Interstitial, interstitials, adUnitId, EventKind.InterstitialDisplayFailed);

    public void LoadRewardedAd(string adUnitId) => Load(rewarded, adUnitId, EventKind.RewardedLoaded);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId) => Show(FullScreenAdKind.Rewarded, rewarded, adUnitId, EventKind.RewardedDisplayFailed);

    private void Load(Dictionary<string, AdState> states, string adUnitId, EventKind loaded)
    {
        Bind();
        states.TryGetValue(adUnitId, out var state);
        // A load already under way answers once; a loaded ad stays loaded and is reported again.
        if (state == AdState.Loading) return;
        if (state == AdState.None) states[adUnitId] = AdState.Loading;
        Schedule(loaded, adUnitId, 0, Settings.Delay);
    }

    private bool IsReady(Dictionary<string, AdState> states, string adUnitId)
    {
        Bind();
        return states.TryGetValue(adUnitId, out var s) && s == AdState.Ready;
    }

    private void Show(FullScreenAdKind kind, Dictionary<string, AdState> states, string adUnitId, EventKind displayFailed)
    {
        Bind();
        if (!IsReady(states, adUnitId)) { Schedule(displayFailed, adUnitId, AdErrorCodes.NotReady, 0); return; }
        if (shown != null) { Schedule(displayFailed, adUnitId, AdErrorCodes.AlreadyShowing, 0); return; }
        states[adUnitId] = AdState.None;
        if (Draw() < Settings.ShowFailRate) { Schedule(displayFailed, adUnitId, AdErrorCodes.DisplayFailed, 0); return; }

        float seconds = kind == FullScreenAdKind.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialSeconds;
        shown = new ShownAd { Kind = kind, AdUnitId = adUnitId, Remaining = seconds };
        // A phone pauses the app under a full-screen ad: the run stands and takes no touches until the close.
        world!.SuspendScene(this);
        screen.ShowCard(kind, seconds);
        if (kind == FullScreenAdKind.Rewarded) Schedule(EventKind.RewardedDisplayed, adUnitId, 0, 0);
        UpdateShown(0f);
    }

    /// <summary>Closes the card (its close button): the ad reports hidden; a rewarded ad closed before its countdown ends grants nothing.</summary>
    public void CloseShownAd()
    {
        if (shown == null) return;
        // An interstitial cannot be closed before its countdown ends.
        if (shown.Kind == FullScreenAdKind.Interstitial && !shown.CountdownDone) return;
        var ad = shown;
        shown = null;
        world?.ResumeScene(this);
        screen.HideCard();
        Schedule(ad.Kind == FullScreenAdKind.Rewarded ? EventKind.RewardedHidden : EventKind.InterstitialHidden, ad.AdUnitId, 0, 0);
    }

    /// <summary>A click on the card's promotion.</summary>
    public void ClickShownAd()
    {
        if (shown is { Kind: FullScreenAdKind.Rewarded }) Schedule(EventKind.RewardedClicked, shown.AdUnitId, 0, 0);
    }

    // ---------------- the loop ----------------

    /// <summary>Raises the events that are due and runs the card's countdown (unscaled time: an ad runs in real time).</summary>
    internal void Step(GameClock clock)
    {
        if (shown != null) UpdateShown(clock.UnscaledDeltaTime);
        if (pending.Count == 0) return;

        double now = clock.TimeAsDouble;
        int frame = clock.FrameCount;
        due.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.Due > now + 1e-9 || e.AfterFrame >= frame) continue;
            due.Add(e);
            pending.RemoveAt(i--);
        }
        // Handlers may queue more events (a closed ad asks for the next one); those wait for a later frame.
        for (int i = 0; i < due.Count; i++)
        {
            try { Raise(due[i]); }
            catch (Exception ex) { world!.Logger.Exception(ex); }
        }
        due.Clear();
    }

    private void UpdateShown(float dt)
    {
        var ad = shown!;
        if (!ad.CountdownDone)
        {
            ad.Remaining = MathF.Max(0f, ad.Remaining - dt);
            if (ad.Remaining <= 0f)
            {
                ad.CountdownDone = true;
                if (ad.Kind == FullScreenAdKind.Rewarded) Schedule(EventKind.RewardedReward, ad.AdUnitId, 0, 0);
            }
        }
        // The card changes once a second, not every frame.
        int secondsLeft = (int)MathF.Ceiling(ad.Remaining);
        if (secondsLeft == ad.SecondsShown && ad.CountdownDone == ad.DoneShown) return;
        ad.SecondsShown = secondsLeft;
        ad.DoneShown = ad.CountdownDone;
        screen.UpdateCard(secondsLeft, ad.CountdownDone);
    }

    private void Raise(in PendingEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Initialized:
                initializing = false;
                IsInitialized = true;
                events.RaiseSdkInitialized(Started);
                break;
            case EventKind.InterstitialLoaded:
                if (ResolveLoad(interstitials, e.AdUnitId, out int code)) events.RaiseInterstitialLoaded(e.AdUnitId);
                else events.RaiseInterstitialLoadFailed(e.AdUnitId, code);
                break;
            case EventKind.RewardedLoaded:
                if (ResolveLoad(rewarded, e.AdUnitId, out code)) events.RaiseRewardedLoaded(e.AdUnitId);
                else events.RaiseRewardedLoadFailed(e.AdUnitId, code);
                break;
            case EventKind.InterstitialDisplayFailed: events.RaiseInterstitialDisplayFailed(e.AdUnitId, e.ErrorCode); break;
            case EventKind.InterstitialHidden: events.RaiseInterstitialHidden(e.AdUnitId); break;
            case EventKind.RewardedDisplayFailed: events.RaiseRewardedDisplayFailed(e.AdUnitId, e.ErrorCode); break;
            case EventKind.RewardedDisplayed: events.RaiseRewardedDisplayed(e.AdUnitId); break;
            case EventKind.RewardedClicked: events.RaiseRewardedClicked(e.AdUnitId); break;
            case EventKind.RewardedHidden: events.RaiseRewardedHidden(e.AdUnitId); break;
            case EventKind.RewardedReward: events.RaiseRewardedRewardReceived(e.AdUnitId, HouseReward); break;
        }
    }

    /// <summary>Decides a finished load: a failure first, then whether an ad fills it.</summary>
    private bool ResolveLoad(Dictionary<string, AdState> states, string adUnitId, out int errorCode)
    {
        errorCode = 0;
        if (states.TryGetValue(adUnitId, out var state) && state == AdState.Ready) return true;
        if (Draw() < Settings.LoadFailRate) errorCode = AdErrorCodes.LoadFailed;
        else if (Draw() >= Settings.FillRate) errorCode = AdErrorCodes.NoFill;
        states[adUnitId] = errorCode == 0 ? AdState.Ready : AdState.None;
        return errorCode == 0;
    }

    /// <summary>The simulator's own stream: its fill and failures never move the game's draws.</summary>
    public const string RandomStreamName = "ad-simulator";

    private float Draw() => (float)(random ?? (world ?? World.Current).RandomStream(RandomStreamName)).NextDouble();

    private void Schedule(EventKind kind, string adUnitId, int errorCode, float delay)
    {
        Bind();
        var clock = world!.Clock;
        pending.Add(new PendingEvent
        {
            Kind = kind,
            AdUnitId = adUnitId,
            ErrorCode = errorCode,
            Due = clock.TimeAsDouble + Math.Max(0f, delay),
            AfterFrame = clock.FrameCount,
        });
    }

    /// <summary>
    /// Attaches the simulator to the current world: a driver object kept across scene loads, with
    /// the views on it. A new world (or a destroyed driver) starts the simulator afresh.
    /// </summary>
    private void Bind()
    {
        var current = World.Current;
        if (world == current && driver != null && !driver.IsDestroyed) return;
        ResetState();
        world = current;
        random = current.RandomStream(RandomStreamName);
        var root = new SceneObject("AdSimulator", current);
        SceneObject.KeepAcrossLoads(root);
        driver = root.AddComponent<AdSimulatorDriver>();
        driver.Simulator = this;
        screen = screenFactory(this, root);
    }

    private void ResetState()
    {
        screen.Clear();
        screen = NullAdSimulatorScreen.Instance;
        pending.Clear();
        interstitials.Clear();
        rewarded.Clear();
        banners.Clear();
        rectangles.Clear();
        bannerVisible.Clear();
        rectangleVisible.Clear();
        if (shown != null) world?.ResumeScene(this);
        shown = null;
        initializing = false;
        IsInitialized = false;
    }
}
