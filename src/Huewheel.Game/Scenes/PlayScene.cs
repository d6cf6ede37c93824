/*
 * Builds the object tree of one stage in code: camera, wheel, rack, HUD and windows, all wired to
 * one StageController. Build sets the layer collisions first, then makes the world objects, then
 * the canvas, and hands a PlaySceneContext to the in-game and online builders, which add their own
 * parts. BuildJuice and BuildWindows come after that, because they hang their art on the world,
 * HUD and canvas made before. Helpers return or hand out the objects they make, and the callers
 * store them in the controller's fields, so the controller finds its windows by reference. Windows
 * are filled while active, then switched off, and wait for play code to show them.
 */
using System.Numerics;
using Huewheel.Game.Ads;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.InGame.Touch;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Scenes;

/// <summary>
/// Scene 2, one stage: the camera over the wheel at the origin, the wheel holder, the ball rack and
/// its positions, the stage flow with its windows, and the parts of the other subsystems.
/// </summary>
public static class PlayScene
{
    public const int BuildIndex = 2;

    /// <summary>Balls (8, shot ghosts 10) touch only pieces (9) and blockers (11); never each other.</summary>
    public static void SetLayerCollisions()
    {
        // The loop below writes only pairs that contain a ball layer, so the reset is what clears
        // changes an earlier caller left on other pairs.
        Physics2D.ResetLayerCollisions();
        // The third argument is true for "ignore". For ball layer 8, l = 9 and l = 11 give false,
        // so those pairs collide, while l = 8 and l = 10 give true, so balls and ghosts pass
        // through each other. Each of the 32 layers is written for both ball layers, so a new
        // layer that balls should hit must be added to this condition.
        foreach (int ball in new[] { Ball.BallLayer, Ball.GhostLayer })
            for (int l = 0; l < 32; l++)
                Physics2D.IgnoreLayerCollision(ball, l, l != Ball.PieceLayer && l != Ball.BlockerLayer);
    }

    /// <summary>
    /// The order of steps matters: the wheel exists before the controller that refers to it, and
    /// the canvas and HUD exist before the context that carries them. The subsystem builders must
    /// run before their results, the store window and the free-gem button, are picked up.
    /// </summary>
    public static void Build()
    {
        SetLayerCollisions();
        // Keeps the stage within 1 to 100 before it picks a colour class: a stored 0 becomes 1,
        // and 101 becomes 100. The number is used here only for the background colour; the clamped
        // value is not written back to the preferences.
        int stage = Math.Clamp(LocalPrefs.GetInt(PrefKeys.StageNum), 1, 100);
        // Takes the first colour of the class's pair; the camera shows it darkened, as the flat
        // colour behind the world.
        var (top, _) = Palette.StageClassBackground[Palette.StageClass(stage)];

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = top.Darker(0.5f);
        camObj.AddComponent<TapShooter>();

        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<DragThreshold>();

        var world = new GameObject("World").Transform;

        var rotObj = new GameObject("RotObj", world);
        var end = rotObj.AddComponent<Animator>();
        end.RuntimeAnimatorController = Assets.Load<AnimatorController>(PlayArt.RotObjectController);
        // The controller is assigned but the animator stays off, so it does not drive the wheel
        // object, which WheelSpin shares, until something enables it.
        end.Enabled = false;
        rotObj.AddComponent<WheelSpin>();

        var gmObj = new GameObject("Game_Manager", world);
        var gm = gmObj.AddComponent<StageController>();
        gm.RotObject = rotObj;

        var rackObj = new GameObject("Stage_Ball_Manager", world);
        var rack = rackObj.AddComponent<BallRack>();
        rack.BallPrefab = Assets.Load(BallArt.TemplateName);
        rack.MaxBallCount = 5;
        var vectors = new GameObject("VectorGroup", rackObj.Transform);
        // One marker is made for each rack position, named Pos0, Pos1 and so on in array order.
        // The values are x offsets from the rack, with y left at 0, so moving the rack moves its
        // markers along.
        for (int i = 0; i < PlayArt.RackPositions.Length; i++)
        {
            var p = new GameObject("Pos" + i, vectors.Transform);
            p.Transform.LocalPosition = new Vector3(PlayArt.RackPositions[i], 0);
        }
        rack.VectorGroup = vectors;
        // A child of the world, not of the rack or the wheel, so what is put in it neither moves
        // with the rack nor turns with the wheel.
        rack.StageBallGroup = new GameObject("Stage_BallGroup", world);

        var number = new GameObject("StageNumber", world);
        var numberSkel = number.AddComponent<SkeletonAnimation>();
        // The orders in this scene work as a set: hit bursts use 7, the stage number 10 and the
        // combo 11. The combo therefore draws over the number, and the bursts stay beneath both.
        numberSkel.SortingOrder = 10;
        numberSkel.Initialize(Assets.Load<SkeletonData>(PlayArt.StageNumber)!);
        number.AddComponent<StageAnimation>().StageAnim = numberSkel;

        var combo = new GameObject("ComboAnim", world);
        combo.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var comboSkel = combo.AddComponent<SkeletonAnimation>();
        comboSkel.SortingOrder = 11;
        comboSkel.Initialize(Assets.Load<SkeletonData>(PlayArt.Combo)!);
        gm.ComboAnim = comboSkel;

        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var canvas = canvasObj.Transform;
        // Made before any window on the same canvas. Later siblings draw over earlier ones, so
        // whatever is put in this layer stays under the windows, even when it is added after them.
        var hud = new GameObject("HUD", canvas).Transform;

        // The context carries the scene's shared objects to the two subsystem builders and brings
        // the store window back from them.
        var ctx = new PlaySceneContext(canvas, world, cam, rotObj, gmObj, rackObj) { HudLayer = hud };
        InGameSceneParts.Build(ctx);
        OnlineSceneParts.AddToPlay(ctx);
        // Read only after both builders have had the context; moved above them, it could hand the
        // controller a window that has not been built yet.
        gm.StoreWindow = ctx.StoreWindow;

        // Over the wheel and under the shop, which comes up as the banner goes.
        gm.StageClearBanner = UiKit.View("StageClearBanner", hud, Vector2.Zero, Assets.Load<SkeletonData>(PlayArt.StageClear)!);
        // Hidden at build; the controller holds the view and can show it when a stage is cleared.
        gm.StageClearBanner.GameObject.SetActive(false);

        WithSound(UiKit.IconButton("PauseBtn", hud, new Vector2(450, 730), GlyphKind.Pause, gm, nameof(StageController.Pause)));
        // Looks the button up by name among the HUD's direct parts, where the builders above may
        // have put it. If the object or its Button component is missing, the result is null and no
        // sound is attached, so renaming the button elsewhere would silence it without an error.
        var freeGem = hud.Find("FreeGemVideoBtn")?.GameObject.GetComponent<Button>();
        if (freeGem != null) WithSound(freeGem);

        BuildJuice(world, hud);
        BuildWindows(canvas, gm);
    }

    /// <summary>A play-scene button clicks audibly, whatever it then does.</summary>
    public static Button WithSound(Button b)
    {
        // The sound player is looked up at each click, not at build, so it may appear later than
        // the button; while there is none, the click is silent. The listener is added beside the
        // button's own action and does not replace it.
        b.OnClick.AddListener(() => PlaySounds.Instance?.ButtonSoundPlay());
        return b;
    }

    /// <summary>
    /// Makes a full dimmer as the window's root and places the art box in it, at the centre when no
    /// position is given. The root is returned for showing and hiding; the box comes out
    /// separately, as the parent for labels and buttons, so they move with it. The root is returned
    /// active, and the caller switches it off once its contents are in place. The art name also
    /// serves as the WindowLook's name.
    /// </summary>
    static GameObject WindowRoot(string objectName, string art, Transform canvas, Vector2 size, out Transform box, Vector2? at = null)
    {
        // Light enough that the player still sees the wheel and what the ball hit.
        var root = UiKit.Dimmer(objectName, canvas, Palette.Dimmer.WithAlpha(0.42f));
        var view = UiKit.View(objectName + "Box", root.Transform, at ?? Vector2.Zero, Assets.Load<SkeletonData>(art)!);
        view.GameObject.AddComponent<UIRect>().Size = size;
        view.GameObject.AddComponent<WindowLook>().WindowName = art;
        box = view.Transform;
        return root;
    }

    // The group shows a moment after its window: a tap or key meant for its controls is kept until then.
    static GameObject Group(string name, Transform parent)
    {
        // Controls go in a group of their own so that they can be switched on later than the
        // window that holds them.
        var g = new GameObject(name, parent);
        g.SetActive(false);
        // The shield is searched for from the parent upwards, so the parent must already sit
        // inside its window. Without a shield the group is still made, but no early tap is kept
        // for it.
        parent.GameObject.GetComponentInParent<WindowShield>()?.Wakes(g, drawnAsleep: false);
        return g;
    }

    /// <summary>
    /// Each window follows the same steps: root and box, contents, button group if it has one,
    /// switch off, then hand-over to the controller. The order of the blocks is also the drawing
    /// order, so a window that opens over another must be built after it.
    /// </summary>
    static void BuildWindows(Transform canvas, StageController gm)
    {
        // Lost: a video for a retry, or the result.
        var lost = WindowRoot("GameOverWindow1", PlayArt.LostWindow, canvas, PlayArt.LostSize, out var lostBox, PlayArt.LowerWindowAt);
        // This sentence is the starting text; the label is also passed to the loss moment at the
        // end of this method, which can then reword it.
        var lostText = UiKit.Label("GameOverWindow1Text", lostBox, new Vector2(0, 110), new Vector2(760, 140), "That ball missed its colour.", 46, Palette.TextDim);
        var lostGroup = Group("GameOverWindow1BtnGroup", lostBox);
        // The video component publishes itself at wake, after this build: bind through its Instance.
        WithSound(UiKit.Button("RetryVideoBtn", lostGroup.Transform, new Vector2(0, -40), new Vector2(640, 140), "Watch and retry", null, null, UiKit.ButtonStyle.Primary, GlyphKind.Video))
            .Bind(() => RewardedVideos.Instance?.ShowRewardedAd());
        WithSound(UiKit.Button("ResultBtn", lostGroup.Transform, new Vector2(0, -200), new Vector2(640, 130), "See the result", gm, nameof(StageController.ExitGetResult), UiKit.ButtonStyle.Secondary));
        // The mark sits on the dimmer, so the missed point shows undimmed; the box is moved away from it.
        var miss = UiKit.View("MissMark", lost.Transform, Vector2.Zero, Assets.Load<SkeletonData>(PlayArt.MissMark)!);
        miss.GameObject.SetActive(false);
        gm.MissMark = miss;
        // The controller gets the box apart from the root because only the box moves. The miss
        // mark is a child of the root, so it stays on the missed point when the box shifts.
        gm.GameOverWindow1Box = lostBox;
        lost.SetActive(false);
        gm.GameOverWindow1 = lost;
        gm.GameOverWindow1ButtonGroup = lostGroup;

        // Result: stage reached and best combo, then the save.
        var result = WindowRoot("GameOverWindow2", PlayArt.ResultWindow, canvas, PlayArt.ResultSize, out var resultBox, PlayArt.LowerWindowAt);
        UiKit.Label("StageCaption", resultBox, new Vector2(-200, 150), new Vector2(360, 60), "Stage", 44, Palette.TextDim);
        UiKit.Label("ComboCaption", resultBox, new Vector2(200, 150), new Vector2(360, 60), "Best combo", 44, Palette.TextDim);
        // The value labels start empty and go to the controller to be filled; the captions above
        // them are fixed.
        gm.StageText = UiKit.Label("StageText", resultBox, new Vector2(-200, 55), new Vector2(360, 130), "", 110, Palette.Text);
        gm.ComboText = UiKit.Label("ComboText", resultBox, new Vector2(200, 55), new Vector2(360, 130), "", 110, Palette.Gold);
        var resultGroup = Group("GameOverWindow2BtnGroup", resultBox);
        WithSound(UiKit.Button("SaveExitBtn", resultGroup.Transform, new Vector2(0, -200), new Vector2(640, 140), "Save and leave", gm, nameof(StageController.EndGameDataSave), UiKit.ButtonStyle.Primary, GlyphKind.Check));
        result.SetActive(false);
        gm.GameOverWindow2 = result;
        gm.GameOverWindow2ButtonGroup = resultGroup;

        // Pause: resume, or leave the run without saving.
        var pause = WindowRoot("PauseWindow", PlayArt.PauseWindow, canvas, PlayArt.PauseSize, out var pauseBox, PlayArt.LowerWindowAt);
        // The pause window opens while game time stands still.
        pauseBox.GameObject.GetComponent<SkeletonGraphic>()!.UnscaledTime = true;
        // Takes UiKit's own opening time instead of a number written here, so a change to the
        // window animation reaches the controller's pause timing as well.
        gm.PauseOpenSeconds = UiKit.UpSeconds;
        var pauseGroup = Group("PauseWindowBtnGroup", pauseBox);
        WithSound(UiKit.Button("ResumeBtn", pauseGroup.Transform, new Vector2(0, 60), new Vector2(600, 140), "Resume", gm, nameof(StageController.UnPause), UiKit.ButtonStyle.Primary, GlyphKind.Play));
        // This button only asks. AskLeave leads to the confirm window built below, where
        // LeaveStayBtn calls StayInRun and LeaveConfirmBtn calls ForceToExit, the same operation
        // the error window's close button uses.
        WithSound(UiKit.Button("ExitBtn", pauseGroup.Transform, new Vector2(0, -120), new Vector2(600, 130), "Leave without saving", gm, nameof(StageController.AskLeave), UiKit.ButtonStyle.Danger));
        pause.SetActive(false);
        gm.PauseWindow = pause;
        gm.PauseWindowButtonGroup = pauseGroup;

        // Leaving drops the run: asked once more, over the pause, while game time stands still.
        var leave = WindowRoot("LeaveConfirmWindow", PlayArt.LeaveWindow, canvas, PlayArt.LeaveSize, out var leaveBox);
        leaveBox.GameObject.GetComponent<SkeletonGraphic>()!.UnscaledTime = true;
        UiKit.Label("LeaveConfirmText", leaveBox, new Vector2(0, 150), new Vector2(780, 70), "Leave without saving this run?", 48, Palette.Text);
        UiKit.Label("LeaveConfirmNote", leaveBox, new Vector2(0, 75), new Vector2(780, 60), "This run's stage and best combo are not kept.", 36, Palette.TextDim);
        var leaveGroup = Group("LeaveConfirmBtnGroup", leaveBox);
        WithSound(UiKit.Button("LeaveStayBtn", leaveGroup.Transform, new Vector2(0, -50), new Vector2(600, 140), "Stay in the run", gm, nameof(StageController.StayInRun), UiKit.ButtonStyle.Primary, GlyphKind.Play));
        WithSound(UiKit.Button("LeaveConfirmBtn", leaveGroup.Transform, new Vector2(0, -215), new Vector2(600, 130), "Leave", gm, nameof(StageController.ForceToExit), UiKit.ButtonStyle.Danger));
        leave.SetActive(false);
        gm.LeaveConfirmWindow = leave;
        gm.LeaveConfirmButtonGroup = leaveGroup;

        // All clear: the run's best combo comes up a second later.
        var all = WindowRoot("AllClearwindow", PlayArt.AllClearWindow, canvas, PlayArt.AllClearSize, out var allBox);
        UiKit.Label("AllClearText", allBox, new Vector2(0, 170), new Vector2(800, 80), "Every one of the 100 wheels!", 46, Palette.TextDim);
        UiKit.Label("AllClearComboCaption", allBox, new Vector2(0, 40), new Vector2(600, 60), "Best combo", 44, Palette.TextDim);
        var allText = UiKit.Label("AllCleartxt", allBox, new Vector2(0, -100), new Vector2(500, 180), "", 150, Palette.Gold);
        // The number is switched off on its own, so showing the window does not show it yet.
        allText.GameObject.SetActive(false);
        UiKit.Label("AllClearSaving", allBox, new Vector2(0, -330), new Vector2(800, 60), "Saving your run...", 38, Palette.TextDim);
        all.SetActive(false);
        gm.AllClearWindow = all;
        // Handed over as an object, since the controller has to switch it on separately from the
        // window. This window has no buttons, so the player cannot move on from it by a control of
        // its own.
        gm.AllClearText = allText.GameObject;

        // Connecting while the result is saved.
        var connect = WindowRoot("ConnectWindow", PlayArt.ConnectWindow, canvas, PlayArt.ConnectSize, out var connectBox);
        var spinner = UiKit.Picture("ConnectSpinner", connectBox, new Vector2(0, 60), new Sprite("ConnectSpinner", new Vector2(120, 120),
            new Shape { Kind = ShapeKind.RingSector, InnerRadius = 42, Radius = 56, StartAngle = 0, EndAngle = 270, Color = Palette.Accent }));
        // The ring covers 270 of 360 degrees, and the gap is what makes the turning visible. At
        // 240 degrees a second one turn takes 1.5 seconds.
        spinner.GameObject.AddComponent<Spin>().DegreesPerSecond = -240f;
        UiKit.Label("ConnectText", connectBox, new Vector2(0, -90), new Vector2(640, 70), "Saving your run...", 46, Palette.Text);
        connect.SetActive(false);
        gm.ConnectWindow = connect;

        // Error: a new attempt, or leave without the save.
        var error = WindowRoot("ErrorWindow", PlayArt.ErrorWindow, canvas, PlayArt.ErrorSize, out var errorBox);
        UiKit.Label("ErrorText", errorBox, new Vector2(0, 130), new Vector2(760, 120), "The run could not be saved.", 46, Palette.TextDim);
        gm.ErrorButton = WithSound(UiKit.Button("Errorbtn", errorBox, new Vector2(0, -40), new Vector2(600, 140), "Try again", gm, nameof(StageController.SynchronizationRedirect), UiKit.ButtonStyle.Primary));
        // The retry button starts disabled and must be enabled through the controller's reference
        // before a new save attempt can be made. These two buttons sit directly in the box,
        // without a group, so they appear together with the window.
        gm.ErrorButton.Interactable = false;
        gm.CloseButton = WithSound(UiKit.Button("Closebtn", errorBox, new Vector2(0, -220), new Vector2(600, 130), "Leave without saving", gm, nameof(StageController.ForceToExit), UiKit.ButtonStyle.Danger));
        error.SetActive(false);
        gm.ErrorWindow = error;

        // Stays the last step, so that the loss moment is drawn above all the windows made here.
        BuildLossMoment(canvas, lostText);
    }

    /// <summary>Over everything, for the moment of a miss: the mark, and a caption of what the ball met and how.</summary>
    static void BuildLossMoment(Transform canvas, Text lostText)
    {
        // The root stays active and only the mark and the caption are switched off, so the
        // LossMoment component is live from the start and can show them when a miss happens.
        var root = new GameObject("LossMoment", canvas);
        var moment = root.AddComponent<LossMoment>();
        // The label in the first lost window, so the moment's caption and that window can tell the
        // same reason.
        moment.WindowText = lostText;
        // Slow motion is for the world: the moment's own art keeps real time.
        var mark = UiKit.View("LossMomentMark", root.Transform, Vector2.Zero, Assets.Load<SkeletonData>(PlayArt.MissMark)!);
        mark.UnscaledTime = true;
        mark.GameObject.SetActive(false);
        moment.Mark = mark;
        // A plain node around the box, so that the panel, text and chips are placed and switched
        // as one.
        var caption = UiKit.Node("LossCaption", root.Transform, Vector2.Zero, FeelArt.LossCaptionSize);
        var panel = UiKit.View("LossCaptionBox", caption.Transform, Vector2.Zero, Assets.Load<SkeletonData>(FeelArt.LossCaption)!);
        panel.UnscaledTime = true;
        panel.GameObject.AddComponent<WindowLook>().WindowName = FeelArt.LossCaption;
        moment.CaptionText = UiKit.Label("LossCaptionText", panel.Transform, new Vector2(0, 46), new Vector2(740, 70), "", 48, Palette.Text);
        // The two chips stand 110 units left and right of the cross at the centre, so the row
        // reads as ball, "not the same", piece. Move them as a pair to keep the cross between
        // them.
        moment.BallChip = UiKit.View("LossBallChip", panel.Transform, new Vector2(-110, -42), Assets.Load<SkeletonData>(FeelArt.LossChip)!);
        UiKit.Picture("LossNotSame", panel.Transform, new Vector2(0, -42), new Sprite("LossNotSame", new Vector2(60, 60),
            Shape.Symbol(Vector2.Zero, GlyphKind.Cross, 24f, Palette.ButtonDanger)));
        moment.PieceChip = UiKit.View("LossPieceChip", panel.Transform, new Vector2(110, -42), Assets.Load<SkeletonData>(FeelArt.LossChip)!);
        caption.SetActive(false);
        moment.Caption = caption;
    }

    /// <summary>The hit bursts (a few, used in turn) and the note that says what a shield did.</summary>
    static void BuildJuice(Transform world, Transform hud)
    {
        var juiceObj = new GameObject("PlayJuice", world);
        var juice = juiceObj.AddComponent<PlayJuice>();
        // The bursts are made and loaded up front, so a hit during play only has to reuse one. The
        // loop follows the array's length, so the count is changed here alone.
        var bursts = new SkeletonAnimation[6];
        for (int i = 0; i < bursts.Length; i++)
        {
            var g = new GameObject("HitBurst" + i, juiceObj.Transform);
            var skel = g.AddComponent<SkeletonAnimation>();
            skel.SortingOrder = 7;
            skel.Initialize(Assets.Load<SkeletonData>(FeelArt.HitBurst)!);
            g.SetActive(false);
            bursts[i] = skel;
        }
        juice.Bursts = bursts;
        var note = UiKit.Picture("ShieldNote", hud, FeelArt.NoteAt, UiKit.PanelSprite("ShieldNote", FeelArt.NoteSize, Palette.Panel.WithAlpha(0.92f), Palette.Accent));
        // The icon's centre is kept 70 units inside the note's left edge whatever the width: a
        // note 900 wide would put it at -380.
        UiKit.Picture("ShieldNoteIcon", note.Transform, new Vector2(-FeelArt.NoteSize.X * 0.5f + 70, 0), new Sprite("ShieldNoteIcon", new Vector2(90, 90),
            Shape.Circle(Vector2.Zero, 42f, Palette.Accent.WithAlpha(0.3f)), Shape.Symbol(Vector2.Zero, GlyphKind.Shield, 30f, Palette.Accent)));
        // A centre of 60 and a width of 800 put the left edge of both text lines at -340 from the
        // note's centre. The icon follows NoteSize but these lines do not, so check the space
        // between them when the note's width changes.
        juice.NoteTitle = UiKit.Label("ShieldNoteTitle", note.Transform, new Vector2(60, 28), new Vector2(800, 50), "", 40, Palette.Accent, TextAlign.Left);
        juice.NoteLine = UiKit.Label("ShieldNoteLine", note.Transform, new Vector2(60, -24), new Vector2(800, 46), "", 32, Palette.Text, TextAlign.Left);
        note.GameObject.SetActive(false);
        // The whole note is handed over as one object, so showing it brings up icon, title and
        // line together; the two labels are passed separately because their text is set for each
        // event.
        juice.Note = note.GameObject;
    }
}
