using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.gameplay;

/// <summary>A piece of a wheel that lights up when a ball of its colour strikes it, and shows its miss mark otherwise.</summary>
public sealed class Wheel_Piece : Behaviour
{
    public string Color = "";
    public string PeiceNumber = "";
    SkeletonAnimation? LightAnim;
    public GameObject? Canvas;

    public SkeletonAnimation? Light => LightAnim;

    public override void Start()
    {
        LightAnim = gameObject.GetComponentInChildren<SkeletonAnimation>(true);
        gameObject.tag = Color;
    }

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        var ball = other.GetComponentInParent<Ball_Manager>();
        if (ball == null)
        {
            if (other.tag != Color) Canvas?.SetActive(true);
            return;
        }
        // The ball judges the touch (once, whichever of the two hears it first), so the ended-stage check
        // comes before any removal; a ghost ball's success on another colour lights the piece as a success.
        switch (ball.Judge(gameObject))
        {
            case Ball_Manager.Judgement.Success: HItCircle(); break;
            case Ball_Manager.Judgement.Fail: Canvas?.SetActive(true); break;
        }
    }

    public void HItCircle() => ShowLight(PeiceNumber + "_light_" + Color, "light_flash");

    public void IdleCircle() => ShowLight(PeiceNumber + "_rotation_" + Color, "light_off");

    void ShowLight(string skin, string animation)
    {
        if (LightAnim == null) return;
        LightAnim.Skeleton.SetSkin(skin);
        LightAnim.Skeleton.SetSlotsToSetupPose();
        LightAnim.AnimationState.SetAnimation(0, animation, false);
    }

    public void FinishCircle() { }
    public void StartCircle() { }
    public void EndCircle() { }
}
