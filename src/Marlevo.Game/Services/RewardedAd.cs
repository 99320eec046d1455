using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Shared;

namespace Marlevo.Services;

/// <summary>The rewarded video behind the results screen's offer to double a stage's coins. On the first run
/// it asks, in a full-screen prompt, whether the ad network may use the player's data for personalised ads,
/// keeps the answer in the saved settings, hands it to the network, starts the network (once per run of the
/// program: a reload of the main scene does not start it again), keeps one video loaded and shows it only
/// when the player presses the offer, with the game's sound paused. The reward runs only for a video watched
/// to the end. Sound comes back even when the network never answers, after <see cref="showTimeout"/>.</summary>
public sealed class RewardedAd : Behaviour, IAdOutcomes
{
    public const string ConsentKey = "Quenlark.AdConsent";
    /// <summary>Saved-settings keys of the network's identifiers; an empty game identifier switches ads off.</summary>
    public const string GameIdKey = "Quenlark.GameId", PlacementIdKey = "Quenlark.PlacementId";
    public const string DefaultGameId = "580417263", DefaultPlacementId = "Rewarded_Desktop";
    public const bool TestMode = true;
    public const string FontResource = "HudFont";

    /// <summary>Real seconds a shown video may go without an answer before the sound comes back and the
    /// showing is given up (its reward with it).</summary>
    public float showTimeout = 60f;

    /// <summary>The reward to run when the video being shown is completed.</summary>
    public Action? rewarded;
    /// <summary>The consent prompt is on screen.</summary>
    public bool askingConsent;

    GuiStyle? text, button;

    /// <summary>What lives as long as the run of the program, not as long as one main scene.</summary>
    sealed class Shared
    {
        public IAdNetwork? network;
        public bool initStarted;
        public RewardedAd? live;
        public bool showing;
        public double showDeadline;
    }

    static Shared S => Runtime.Current.Service<Shared>();

    /// <summary>The network of this run: the built-in test network unless a test or a host plugs in another
    /// before the main scene starts.</summary>
    public static IAdNetwork Network
    {
        get => S.network ??= new TestAdNetwork();
        set => S.network = value;
    }

    public static string GameId => Prefs.GetString(GameIdKey, DefaultGameId);
    public static string PlacementId => Prefs.GetString(PlacementIdKey, DefaultPlacementId);

    /// <summary>The overlay scale every full-screen card of the ads uses.</summary>
    public static float Scale(int width, int height) => MathF.Max(0.6f, Math.Min(width, height) / 720f);

    /// <summary>A video is loaded and may be shown.</summary>
    public bool Ready { get; private set; }
    /// <summary>A video was asked for and its end has not been heard of yet.</summary>
    public static bool Showing => S.showing;
    /// <summary>Something of the ads covers the whole window (the prompt or a video): the screens below take no input.</summary>
    public bool CoversScreen => askingConsent || Showing || Network is TestAdNetwork { ShowingVideo: true };

    public RewardedAd() => GuiDepth = -20;

    protected override void Awake() => S.live = this;

    protected override void OnDestroy()
    {
        if (S.live == this) S.live = null;
    }

    protected override void Start()
    {
        if (GameId.Length == 0 || !Network.Supported) return;
        if (Prefs.HasKey(ConsentKey)) StartAds();
        else askingConsent = true;
    }

    protected override void Update()
    {
        var s = S;
        if (!s.showing || Time.realtimeSinceStartup < s.showDeadline) return;
        EndShowing();
        rewarded = null;
        Log.Warning("Ads: no answer to a shown video; sound resumed");
        Load();
    }

    public void Choose(bool allow)
    {
        Prefs.SetInt(ConsentKey, allow ? 1 : 0);
        Prefs.Save();
        askingConsent = false;
        StartAds();
    }

    public void StartAds()
    {
        bool consent = Prefs.GetInt(ConsentKey) == 1;
        var network = Network;
        foreach (var category in (ReadOnlySpan<string>)["gdpr", "privacy"])
        {
            var m = new AdMetadata(category);
            m.Set("consent", consent ? "true" : "false");
            network.SetMetadata(m);
        }
        if (network.Initialized) Load();
        else if (!S.initStarted)
        {
            S.initStarted = true;
            network.Initialize(GameId, TestMode, this);
        }
        // Otherwise the run's first controller started it; its completion loads for whoever is live then.
    }

    public void Load() => Network.Load(PlacementId, this);

    public void Show(Action onRewarded)
    {
        if (!Ready) return;
        rewarded = onRewarded;
        Ready = false;
        AudioListener.pause = true;
        var s = S;
        s.showing = true;
        s.showDeadline = Time.realtimeSinceStartup + showTimeout;
        Network.Show(PlacementId, this);
    }

    static void EndShowing()
    {
        S.showing = false;
        AudioListener.pause = false;
    }

    bool Live => Alive(this) && S.live == this;

    // ---- What the network answers ---------------------------------------------------------------

    public void OnInitializationComplete()
    {
        // The scene that started the network may have been reloaded since.
        if (S.live is { } live && Alive(live) && !live.askingConsent) live.Load();
    }

    public void OnInitializationFailed(AdInitError error, string message) =>
        Log.Warning($"Ads: initialization failed: {error} {message}");

    public void OnAdLoaded(string placementId)
    {
        if (Live) Ready = true;
    }

    public void OnAdLoadFailed(string placementId, AdLoadError error, string message)
    {
        Ready = false;
        Log.Warning($"Ads: no ad loaded: {error} {message}");
    }

    public void OnShowFailed(string placementId, AdShowError error, string message)
    {
        if (!S.showing) return;     // given up on already
        EndShowing();
        rewarded = null;
        Log.Warning($"Ads: could not show: {error} {message}");
        if (Live) Load();
    }

    public void OnShowStart(string placementId) { }

    public void OnShowClick(string placementId) { }

    public void OnShowComplete(string placementId, AdCompletion completion)
    {
        if (!S.showing) return;     // given up on already: no reward after the time-out
        EndShowing();
        var reward = rewarded;
        rewarded = null;
        if (completion == AdCompletion.Completed) reward?.Invoke();
        if (Live) Load();
    }

    // ---- The consent prompt ---------------------------------------------------------------------

    protected override void OnGui()
    {
        if (!askingConsent) return;
        if (text == null)
        {
            var font = Resources.Load<Font>(FontResource);
            text = new GuiStyle(Gui.skin.label) { font = font, fontSize = 22, alignment = TextAnchor.MiddleCenter, wordWrap = true };
            text.normal.textColor = Color.White;
            button = new GuiStyle(Gui.skin.button) { font = font, fontSize = 20 };
        }
        var rt = Runtime.Current;
        float s = Scale(rt.ScreenWidth, rt.ScreenHeight);
        float w = rt.ScreenWidth / s, h = rt.ScreenHeight / s;
        Gui.matrix = Matrix3x2.CreateScale(s);
        Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, new Color(0, 0, 0, 0.85f));
        float x0 = (w - 640) / 2, y0 = (h - 300) / 2;
        Gui.Label(new Rect(x0 + 20, y0 + 10, 600, 190), Loc.T("ad_consent"), text);
        bool yes = Gui.Button(new Rect(x0 + 30, y0 + 215, 280, 60), Loc.T("ad_consent_yes"), button!);
        bool no = Gui.Button(new Rect(x0 + 330, y0 + 215, 280, 60), Loc.T("ad_consent_no"), button!);
        if (yes) Choose(true);
        else if (no) Choose(false);
        Gui.matrix = Matrix3x2.Identity;
    }
}
