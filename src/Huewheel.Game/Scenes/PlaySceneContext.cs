using Huewheel.Platform.Engine;

namespace Huewheel.Game.Scenes;

/// <summary>
/// What the play scene hands to the builders of the other subsystems: where to put their objects
/// and the play objects they wire to. Builders that make an object the stage flow needs (the item
/// shop's window) put it back here, and the scene wires it after they have run.
/// </summary>
public sealed class PlaySceneContext
{
    public PlaySceneContext(Transform canvas, Transform worldRoot, Camera camera, GameObject rotObj, GameObject gameManager, GameObject ballRack)
    {
        Canvas = canvas;
        WorldRoot = worldRoot;
        Camera = camera;
        RotObject = rotObj;
        GameManagerObject = gameManager;
        BallRackObject = ballRack;
    }

    /// <summary>The play scene's UI canvas (1080 x 1920 reference, origin at its centre).</summary>
    public Transform Canvas { get; }

    /// <summary>Parent for world objects (world units, wheel at the origin, 10 units high).</summary>
    public Transform WorldRoot { get; }

    public Camera Camera { get; }

    /// <summary>The wheel holder "RotObj" at the world origin; the stage's wheel is its child.</summary>
    public GameObject RotObject { get; }

    /// <summary>The object carrying the one Game_Manager.</summary>
    public GameObject GameManagerObject { get; }

    /// <summary>The object carrying the one Stage_Ball_Manager.</summary>
    public GameObject BallRackObject { get; }

    /// <summary>UI layer above the play field and below the stage flow's windows (top bar, dots, drops' labels).</summary>
    public Transform? HudLayer { get; set; }

    /// <summary>The item shop window, set by the in-game builder; the stage flow shows and hides it.</summary>
    public GameObject? StoreWindow { get; set; }
}
