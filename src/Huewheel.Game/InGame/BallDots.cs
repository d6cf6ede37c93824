using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame;

/// <summary>The row of dots under the play field: one per ball of the stage, marked as balls are used up.</summary>
public sealed class BallDots : Behaviour
{
    public const int DotCount = 15;

    public static BallDots? Instance { get => Published<BallDots>.Value; private set => Published<BallDots>.Value = value; }

    public GameObject[] Dots { get; set; } = new GameObject[DotCount];
    public Sprite? MarkedDot { get; set; }
    public Sprite? UnmarkedDot { get; set; }
    public int TotalBallCount { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetDot(int totalBallCount)
    {
        TotalBallCount = totalBallCount;
        int n = Math.Clamp(totalBallCount, 0, Dots.Length);
        for (int i = 0; i < n; i++) Dots[i]?.SetActive(true);
    }

    public void ChangeDotCount(int count)
    {
        int index = TotalBallCount - count - 1;
        // Callers pass 0..total-1; anything else would index outside the row.
        if (index < 0 || index >= Dots.Length || Dots[index] == null)
        {
            Log.Warning("ChangeDotCount: no dot for remaining count " + count + " of " + TotalBallCount);
            return;
        }
        var img = Dots[index].GetComponent<Image>();
        if (img != null) img.Sprite = MarkedDot;
    }
}
