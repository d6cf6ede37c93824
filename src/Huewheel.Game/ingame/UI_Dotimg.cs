using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.ingame;

/// <summary>The row of dots under the play field: one per ball of the stage, marked as balls are used up.</summary>
public sealed class UI_Dotimg : Behaviour
{
    public const int DotCount = 15;

    public static UI_Dotimg? Instance { get; private set; }

    public GameObject[] DotImage = new GameObject[DotCount];
    public Sprite? dotimg;
    public Sprite? undotimg;
    public int totalballcount;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetDot(int TotalballCount)
    {
        totalballcount = TotalballCount;
        int n = Math.Clamp(TotalballCount, 0, DotImage.Length);
        for (int i = 0; i < n; i++) DotImage[i]?.SetActive(true);
    }

    public void ChangeDotCount(int count)
    {
        int index = totalballcount - count - 1;
        // Callers pass 0..total-1; anything else would index outside the row.
        if (index < 0 || index >= DotImage.Length || DotImage[index] == null)
        {
            Log.Warning("ChangeDotCount: no dot for remaining count " + count + " of " + totalballcount);
            return;
        }
        var img = DotImage[index].GetComponent<Image>();
        if (img != null) img.sprite = dotimg;
    }
}
