using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Shared;

namespace Marlevo.Services;

/// <summary>The desktop's own rewarded-video network. Nothing leaves the machine: a "video" is a full-window
/// card the game draws (colour bars and a countdown) that the player watches to the end and closes, or skips.
/// Answers come a moment later, as from a real network, on the main thread. Loading fails when
/// <see cref="FailLoads"/> is set (the host's --no-ads) or the saved setting "Quenlark.NoFill" is 1.</summary>
public sealed class TestAdNetwork : IAdNetwork
{
    /// <summary>Saved-settings key: 1 makes every load fail.</summary>
    public const string NoFillKey = "Quenlark.NoFill";

    /// <summary>Real seconds before the network reports that it has started.</summary>
    public float initDelay = 0.3f;
    /// <summary>Real seconds a video takes to load.</summary>
    public float loadDelay = 0.8f;
    /// <summary>Real seconds of the countdown before the reward is earned.</summary>
    public float videoLength = 5f;

    readonly List<(double due, Action answer)> pending = new();
    readonly List<AdMetadata> metadata = new();
    readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    TestAdPlayer? player;
    bool initialized;

    public bool FailLoads { get; set; }
    public bool Supported => true;
    public bool Initialized => initialized;
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int InitializeCount { get; private set; }
    /// <summary>The privacy answers handed over, in order.</summary>
    public IReadOnlyList<AdMetadata> Metadata => metadata;

    /// <summary>The video on screen: its placement, whom to tell, and the real seconds it has played.</summary>
    internal (string placement, IAdOutcomes listener, float played)? Playing { get; private set; }
    public bool ShowingVideo => Playing != null;
    /// <summary>Seconds left of the countdown, or 0 when no video plays or its end was reached.</summary>
    public float SecondsLeft => Playing is { } p ? MathF.Max(0f, videoLength - p.played) : 0f;

    public void Initialize(string gameId, bool testMode, IAdOutcomes listener)
    {
        GameId = gameId;
        TestMode = testMode;
        InitializeCount++;
        Later(initDelay, () =>
        {
            initialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void SetMetadata(AdMetadata metadata) => this.metadata.Add(metadata);

    public void Load(string placementId, IAdOutcomes listener)
    {
        Later(loadDelay, () =>
        {
            if (!initialized) listener.OnAdLoadFailed(placementId, AdLoadError.InvalidArgument, "not initialised");
            else if (FailLoads || Prefs.GetInt(NoFillKey) == 1) listener.OnAdLoadFailed(placementId, AdLoadError.NoFill, "loading switched off");
            else
            {
                loaded.Add(placementId);
                listener.OnAdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, IAdOutcomes listener)
    {
        if (Playing != null)
        {
            Later(0f, () => listener.OnShowFailed(placementId, AdShowError.AlreadyShowing, "a video is already on screen"));
            return;
        }
        if (!loaded.Remove(placementId))
        {
            Later(0f, () => listener.OnShowFailed(placementId, AdShowError.NotReady, "no video loaded"));
            return;
        }
        Playing = (placementId, listener, 0f);
        Player();
        listener.OnShowStart(placementId);
    }

    /// <summary>Ends the video on screen as the player's press says: closed after the countdown, skipped before it.</summary>
    public void Close()
    {
        if (Playing is not { } p) return;
        Playing = null;
        p.listener.OnShowComplete(p.placement, p.played >= videoLength ? AdCompletion.Completed : AdCompletion.Skipped);
    }

    void Later(float seconds, Action answer)
    {
        pending.Add((Time.realtimeSinceStartup + seconds, answer));
        Player();
    }

    /// <summary>The object that keeps time for the network and draws its card; it lives across scene loads.</summary>
    void Player()
    {
        if (player != null && Component.Alive(player)) return;
        var o = new SceneObject("Test Ad Network");
        o.DontDestroyOnLoad();
        player = o.AddComponent<TestAdPlayer>();
        player.network = this;
    }

    internal void Tick(float realDelta)
    {
        if (Playing is { } p) Playing = p with { played = p.played + realDelta };
        double now = Time.realtimeSinceStartup;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due > now) continue;
            var answer = pending[i].answer;
            pending.RemoveAt(i--);
            answer();
        }
    }
}

/// <summary>Keeps the test network's time and draws its video card over everything but the save warning.</summary>
public sealed class TestAdPlayer : Behaviour
{
    static readonly Color[] Bars =
    [
        new(0.75f, 0.75f, 0.75f, 1), new(0.75f, 0.75f, 0f, 1), new(0f, 0.75f, 0.75f, 1), new(0f, 0.75f, 0f, 1),
        new(0.75f, 0f, 0.75f, 1), new(0.75f, 0f, 0f, 1), new(0f, 0f, 0.75f, 1),
    ];

    internal TestAdNetwork? network;
    GuiStyle? title, text, button;

    public TestAdPlayer() => GuiDepth = -30;

    protected override void Update() => network?.Tick(Time.unscaledDeltaTime);

    protected override void OnGui()
    {
        if (network is not { ShowingVideo: true } n) return;
        if (title == null)
        {
            var font = Resources.Load<Font>(RewardedAd.FontResource);
            text = new GuiStyle(Gui.skin.label) { font = font, fontSize = 20, alignment = TextAnchor.MiddleCenter, wordWrap = true };
            text.normal.textColor = Color.White;
            title = new GuiStyle(text) { fontSize = 30, bold = true };
            button = new GuiStyle(Gui.skin.button) { font = font, fontSize = 20 };
        }

        var rt = Runtime.Current;
        float s = RewardedAd.Scale(rt.ScreenWidth, rt.ScreenHeight);
        float w = rt.ScreenWidth / s, h = rt.ScreenHeight / s;
        Gui.matrix = Matrix3x2.CreateScale(s);
        Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, Color.Black);

        Gui.Label(new Rect(0, 20, w, 50), NoticeTexts.T("ad_test_title"), title);
        var pattern = new Rect(w * 0.15f, 80, w * 0.7f, h - 280);
        float bar = pattern.width / Bars.Length;
        for (int i = 0; i < Bars.Length; i++)
            Gui.DrawTexture(new Rect(pattern.x + i * bar, pattern.y, bar + 0.5f, pattern.height), Texture2D.White, Bars[i]);
        // A bar that shrinks with the countdown, under the pattern.
        float left = n.SecondsLeft / MathF.Max(n.videoLength, 1e-3f);
        Gui.DrawTexture(new Rect(pattern.x, pattern.yMax + 6, pattern.width * (1f - left), 8), Texture2D.White, Color.White);

        string status = left > 0 ? NoticeTexts.T("ad_test_left", (int)MathF.Ceiling(n.SecondsLeft)) : NoticeTexts.T("ad_test_earned");
        Gui.Label(new Rect(0, pattern.yMax + 20, w, 40), status, text!);
        Gui.Label(new Rect(w * 0.1f, pattern.yMax + 60, w * 0.8f, 40), NoticeTexts.T("ad_test_note"), text!);

        var r = new Rect(w - 230, h - 80, 200, 56);
        if (left > 0)
        {
            if (Gui.Button(r, NoticeTexts.T("ad_test_skip"), button!) || Gui.CancelPressed()) n.Close();
        }
        else if (Gui.Button(r, NoticeTexts.T("ad_test_close"), button!) || Gui.CancelPressed()) n.Close();
        Gui.matrix = Matrix3x2.Identity;
    }
}
