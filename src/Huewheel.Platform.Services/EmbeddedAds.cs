using System.Globalization;
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Services;

/// <summary>
/// Video ads on this machine: each placement becomes ready a moment after start and after each show;
/// a show plays a short in-window "video" with progress and a skip control.
/// </summary>
public sealed class EmbeddedAds : IVideoAds
{
    public static readonly IReadOnlyList<string> DefaultPlacements = ["rewardedVideo", "video"];

    /// <summary>
    /// The keys are the known placements, matched by exact case and fixed by the constructor; the
    /// value is the unscaled time from which a show may start.
    /// </summary>
    readonly Dictionary<string, double> readyAt = new(StringComparer.Ordinal);
    readonly float readyDelay;
    VideoOverlay? showing;

    internal EmbeddedAds()
    {
        var s = Settings.Current;
        // The limits keep odd settings usable; the 0.1 s minimum for the video also keeps Progress
        // from dividing by zero.
        readyDelay = (float)Math.Clamp(s.GetDouble("ads.readyDelaySeconds", 1.0), 0, 600);
        VideoSeconds = (float)Math.Clamp(s.GetDouble("ads.videoSeconds", 5.0), 0.1, 600);
        SkipAfterSeconds = (float)Math.Clamp(s.GetDouble("ads.skipAfterSeconds", 0.0), 0, 600);
        string list = s.GetString("ads.placements", string.Join(",", DefaultPlacements));
        // Blank entries are dropped and a repeated name just sets its time again: "video, ,video"
        // yields one placement.
        foreach (var p in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            readyAt[p] = Time.State.unscaledTimeD + readyDelay;
    }

    public float VideoSeconds { get; }
    public float SkipAfterSeconds { get; }
    public bool IsShowing => showing != null;
    /// <summary>Shows that reached an end, by result.</summary>
    public int ShowCount { get; private set; }

    public bool IsPlacementKnown(string placementId) => readyAt.ContainsKey(placementId);

    public bool IsReady(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        if (showing != null || !readyAt.TryGetValue(placementId, out double at)) return false;
        // Polled every frame, so a counted fault is looked at, not used up.
        var f = Services.Faults.Peek("ads.ready");
        if (f != null && f.Kind is FaultKind.NotReady or FaultKind.Fail or FaultKind.Cancel) return false;
        // The tiny tolerance absorbs rounding in the sum stored in readyAt, so a placement is not
        // held back one more frame.
        return Time.State.unscaledTimeD + 1e-9 >= at;
    }

    public void Show(string placementId, Action<ShowResult> callback)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        ArgumentNullException.ThrowIfNull(callback);
        // Take uses the fault up, and it is judged before the placement, so an injected failure
        // also wins for an unknown name. Its delay postpones the callback, not the start of the
        // video.
        var fault = Services.Faults.Take("ads.show");
        float delay = fault?.DelaySeconds ?? 0;
        if (fault?.Kind is FaultKind.Fail or FaultKind.NotReady) { Report(placementId, ShowResult.Failed, "failed (" + fault.Message + ")", callback, delay); return; }
        if (fault?.Kind == FaultKind.Cancel) { Report(placementId, ShowResult.Skipped, "skipped (cancelled)", callback, delay); return; }
        if (!readyAt.ContainsKey(placementId)) { Report(placementId, ShowResult.Failed, "failed (unknown placement)", callback, delay); return; }
        if (!IsReady(placementId)) { Report(placementId, ShowResult.Failed, "failed (not ready)", callback, delay); return; }
        // No clock reaches this value, so the placement stays unready until Ended writes a real
        // time.
        readyAt[placementId] = double.MaxValue;
        showing = new VideoOverlay(this, placementId, callback, delay);
        ServiceOverlays.Show(showing);
    }

    void Report(string placement, ShowResult result, string how, Action<ShowResult> callback, float delay)
    {
        Log.Info("Ads: " + placement + " " + how);
        ServiceCalls.Callback(delay, () => callback(result));
    }

    /// <summary>
    /// Only shows that opened an overlay come here; refused ones neither raise ShowCount nor
    /// restart the wait. The state is updated before Report, so it is already current when the
    /// callback runs.
    /// </summary>
    void Ended(VideoOverlay v, ShowResult result)
    {
        if (showing == v) showing = null;
        ShowCount++;
        readyAt[v.Placement] = Time.State.unscaledTimeD + readyDelay;
        Report(v.Placement, result, result == ShowResult.Finished ? "finished" : "skipped at " + v.Age.ToString("0.0", CultureInfo.InvariantCulture) + " s", v.Callback, v.Delay);
    }

    /// <summary>The "video": a moving pattern, a progress bar, a countdown and a skip control.</summary>
    sealed class VideoOverlay : ServiceOverlay
    {
        static readonly CanvasRect SkipRect = new(new Vector2(360, 780), new Vector2(280, 130));
        readonly EmbeddedAds ads;
        bool ended;

        public VideoOverlay(EmbeddedAds ads, string placement, Action<ShowResult> callback, float delay) : base("video")
        {
            this.ads = ads;
            Placement = placement;
            Callback = callback;
            Delay = delay;
            // With no skip delay the control exists before the first Tick; otherwise Tick adds it
            // once Age reaches the delay.
            if (ads.SkipAfterSeconds <= 0) SetControl("skip", SkipRect);
        }

        public string Placement { get; }
        public Action<ShowResult> Callback { get; }
        public float Delay { get; }
        public float Progress => Math.Clamp(Age / ads.VideoSeconds, 0f, 1f);

        protected override void Tick(float dt)
        {
            if (!Controls.ContainsKey("skip") && Age >= ads.SkipAfterSeconds) SetControl("skip", SkipRect);
            if (Age >= ads.VideoSeconds) End(ShowResult.Finished);
        }

        void End(ShowResult r)
        {
            // The clock, the skip control and the back key can each ask for the end; the first
            // wins, so the callback is reported once.
            if (ended) return;
            ended = true;
            Close();
            ads.Ended(this, r);
        }

        // The countdown's text, made again only when its whole second changes.
        int shownSeconds = -1;
        string shownText = "";

        string Countdown(float left)
        {
            // Rounds up, so 4.2 s left reads "5 s" and "0 s" appears only when the time is up.
            int secs = (int)MathF.Ceiling(left);
            if (secs != shownSeconds)
            {
                shownSeconds = secs;
                shownText = secs.ToString(CultureInfo.InvariantCulture) + " s";
            }
            return shownText;
        }

        protected override void OnControl(string control)
        {
            if (control == "skip") End(ShowResult.Skipped);
        }

        protected override void OnBack()
        {
            // Back follows the skip control: until that is there, the key does nothing.
            if (Controls.ContainsKey("skip")) End(ShowResult.Skipped);
        }

        protected internal override void Draw(RenderList list, int order)
        {
            Add(list, Shape.Rect(Vector2.Zero, new Vector2(2400, 3000), 0, new Color(0.02f, 0.02f, 0.05f)), ref order);
            // A few circling discs stand in for the video picture.
            for (int i = 0; i < 6; i++)
            {
                // The discs start 60 degrees apart and turn at 0.8 to 1.55 radians per second, so
                // their spacing keeps changing.
                float a = Age * (0.8f + i * 0.15f) + i * MathF.Tau / 6f;
                var c = new Vector2(MathF.Cos(a) * 260f, MathF.Sin(a) * 260f + 80f);
                Add(list, Shape.Circle(c, 70f + 12f * i, Color.FromHsv(i * 60f + Age * 40f, 0.7f, 0.95f, 0.85f)), ref order);
            }
            Add(list, Shape.Label(new Vector2(0, -420), "Advertisement", 64f, Color.White), ref order);
            float left = MathF.Max(0, ads.VideoSeconds - Age);
            Add(list, Shape.Label(new Vector2(0, -520), Countdown(left), 56f, Muted), ref order);
            const float barW = 880f;
            Add(list, Shape.Rect(new Vector2(0, -640), new Vector2(barW, 28), 14, new Color(1, 1, 1, 0.2f)), ref order);
            float w = barW * Progress;
            // Rectangles are placed by their centre, so it moves with the width to hold the left
            // edge still: at half progress w is 440 and the centre -220, filling -440 to 0.
            if (w > 1) Add(list, Shape.Rect(new Vector2(-barW / 2 + w / 2, -640), new Vector2(w, 28), 14, Accent), ref order);
            if (Controls.TryGetValue("skip", out var skip)) Button(list, skip, "Skip", new Color(1, 1, 1, 0.25f), ref order);
        }
    }
}
