using System.Numerics;
using Huewheel.Game.gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Physics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.ingame.touch;

/// <summary>Turns the first new touch of a frame on a ball into its shot, while the stage is being played.</summary>
public sealed class Camera_RayCast2D : Behaviour
{
    public Touch tempTouchs;
    public Vector2 touchedPos;

    public override void Update()
    {
        var gm = Game_Manager.Instance;
        if (gm == null || gm.CurGameState != GameState.play || Input.touchCount == 0) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            tempTouchs = Input.GetTouch(i);
            if (tempTouchs.phase != TouchPhase.Began) continue;
            // A touch that a button, a window or a bar took is not a shot at the world beneath it.
            if (EventSystem.current != null && EventSystem.current.IsPointerOverGameObject(tempTouchs.fingerId)) continue;
            Log.Info("터치가 시작");
            var cam = Camera.main;
            if (cam == null) return;
            var w = cam.ScreenToWorldPoint(new Vector3(tempTouchs.position, 0));
            touchedPos = new Vector2(w.X, w.Y);
            var hit = Physics2D.Raycast(touchedPos, Vector2.Zero);
            if (hit.collider != null && hit.collider.isTrigger)
                hit.collider.gameObject.GetComponentInParent<Ball_Manager>()?.MoveBall();
            break;
        }
    }
}
