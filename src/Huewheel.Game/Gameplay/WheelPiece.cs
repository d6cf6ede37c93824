using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Gameplay;

/// <summary>A piece of a wheel that lights up when a ball of its colour strikes it, and shows its miss mark otherwise.</summary>
public sealed class WheelPiece : Behaviour
{
    public string Color { get; set; } = "";
    public string PieceNumber { get; set; } = "";
    SkeletonAnimation? lightAnim;
    public GameObject? Canvas { get; set; }

    public SkeletonAnimation? Light => lightAnim;

    public override void Start()
    {
        lightAnim = GameObject.GetComponentInChildren<SkeletonAnimation>(true);
        GameObject.Tag = Color;
        SkinName(true);
    }

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        var ball = other.GetComponentInParent<Ball>();
        if (ball == null)
        {
            if (other.Tag != Color) Canvas?.SetActive(true);
            return;
        }
        // The ball judges the touch (once, whichever of the two hears it first), so the ended-stage check
        // comes before any removal; a ghost ball's success on another colour lights the piece as a success.
        switch (ball.Judge(GameObject))
        {
            case Ball.Judgement.Success: HItCircle(); break;
            case Ball.Judgement.Fail: Canvas?.SetActive(true); break;
        }
    }

    public void HItCircle() => ShowLight(SkinName(true), "light_flash");

    public void IdleCircle() => ShowLight(SkinName(false), "light_off");

    /// <summary>Outlines this piece as the one a lost ball met, until the stage's scene ends.</summary>
    public void MissCircle()
    {
        if (lightAnim == null) return;
        lightAnim.AnimationState.SetAnimation(0, Huewheel.Game.Art.WheelArt.MissAnimation, true);
    }

    // The two skin names are made once per piece number and colour, not at every hit.
    string? namedNumber, namedColor, lightSkin, idleSkin;

    string SkinName(bool light)
    {
        if (!ReferenceEquals(namedNumber, PieceNumber) || !ReferenceEquals(namedColor, Color))
        {
            namedNumber = PieceNumber;
            namedColor = Color;
            lightSkin = PieceNumber + "_light_" + Color;
            idleSkin = PieceNumber + "_rotation_" + Color;
        }
        return light ? lightSkin! : idleSkin!;
    }

    void ShowLight(string skin, string animation)
    {
        if (lightAnim == null) return;
        lightAnim.Skeleton.SetSkin(skin);
        lightAnim.Skeleton.SetSlotsToSetupPose();
        lightAnim.AnimationState.SetAnimation(0, animation, false);
    }

    public void FinishCircle() { }
    public void StartCircle() { }
    public void EndCircle() { }
}
