// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Globalization;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Settings;
using Frosting.Game.Cues;
using Frosting.Game.Flow;
using Frosting.Game.Choosers;
using Frosting.Game.Cream;

namespace Frosting.Game.Nozzle;

/// <summary>A cream nozzle: follows one finger over the cake, leaves cream inside trigger volumes, counts its guide
/// volumes, breathes the camera's field of view, and finishes when told it is done.</summary>
public sealed class PlayerController : Behaviour
{
    public bool isMoving;
    public bool finishedPath;
    public bool done;
    private Quaternion rotation = Rotation.Euler(-90, 0, 90);
    private Vector3 transpos = new(4, 0.2f, -6);
    private bool vibrate = true;
    public Transform ball = null!;
    private SceneObject? clonedObject;
    private Vector3 target;
    private Vector3 prevtarget;
    private Touch touch;
    private Quaternion anglechange = Quaternion.Identity;
    private Quaternion transformrotation = Rotation.Euler(0, 0, -90);
    private bool incollider;
    public bool stay = true;
    public bool exit = true;
    public int playerindex;
    public int colcount;
    public SceneObject colliders = null!;
    private bool paintactive;
    public bool coloractive;
    public float totalchildcollider;
    public float fov;
    private bool creamFlowing; // a start of the cream flow was announced and its stop not yet
    private bool laidThisStep;
    // Trigger volumes say "inside" only from the step after the nozzle came into them; these bridge that step, so the
    // cream the player sees starts where the nozzle first came over the cake (the piping rules are untouched).
    private bool enteredVolume;
    private Vector3? strokeFrom;
    // Where the window draws this cake's cream as continuous strokes; only fed from here, never read.
    [NotCloned] private CreamStrokes? strokes;
    // Looked up once and kept while they stay the same objects: these are used every physics step.
    [NotCloned] private Animation? keptAnimation;
    [NotCloned] private SceneObject? keptCanvas;
    [NotCloned] private UIManager? keptUI;

    // Read-only views for tests and tools.
    public Vector3 Target => target;
    public bool InCollider => incollider;
    public bool PaintActive => paintactive;
    public SceneObject? LastDeposit => clonedObject;
    public bool VibrationDue => vibrate;

    private Level CurrentLevel => Transform.Root.Object.RequireComponent<LevelManager>().selectedLevel.RequireComponent<Level>();

    public override void Start()
    {
        playerindex = CurrentLevel.playerIndex;
        isMoving = false;
        done = false;
        ball = FindRequired("designplainuneven").Transform;
        Transform.Position -= transpos;
        Transform.Rotation = transformrotation;
        target = Transform.Position;
        FindRequired("ChooserColor").RequireComponent<chooserscript>().refresh();
        colcount = 0;
        colliders.SetActive(true);
        paintactive = false;
        coloractive = true;
        totalchildcollider = colliders.Transform.ChildCount;
        fov = 26.9f;
        // The continuous strokes are ours, not the rules': reached through the scene's piped cream, not a name.
        strokes = PipedCream.Of(Scene)?.Strokes;
    }

    public override void FixedUpdate()
    {
        var cam = Scene.MainCamera!;
        var anim = RequireComponent(Transform.GetChild(0).Object, ref keptAnimation);
        if (!IsPointerOverUIObject() && isMoving && Input.TouchCount == 1)
        {
            MovePlayer();
            anim.Rewind("bounci");
            if ((double)fov >= 25.3)
            {
                fov -= 0.125f;
                ApplyBreath(cam);
            }
            Scene.Log.Write(FovText());
        }
        else
        {
            target = Transform.Position;
            strokeFrom = null;
            anim.Play("bounci");
            strokes?.Lift(Time.TimeSinceStart, this);
            Transform.GetChild(1).Object.SetActive(false);
            if ((double)fov <= 26.9)
            {
                fov += 0.125f;
                ApplyBreath(cam);
            }
        }
        if (creamFlowing && !laidThisStep) StopCreamCue();
        laidThisStep = false;
        enteredVolume = false;
    }

    /// <summary>The camera breathes with <see cref="fov"/>; with reduced motion it keeps its rest view instead.</summary>
    private void ApplyBreath(Camera cam) => cam.FieldOfView = GameSettings.Of(Scene).ReducedMotion ? RestFov : fov;
    private const float RestFov = 26.9f;

    public override void OnDisable()
    {
        strokes?.Lift(Time.TimeSinceStart, this);
        if (creamFlowing) StopCreamCue();
    }

    private void StopCreamCue()
    {
        creamFlowing = false;
        Scene.Cues.Raise(new CreamStopped(playerindex));
    }

    /// <summary>Announces a deposit, and the start of the flow when it is the first of a stroke.</summary>
    private void DepositCue()
    {
        float speed = Vector3.Distance(prevtarget, target) / Time.FixedDeltaTime;
        if (!creamFlowing) Scene.Cues.Raise(new CreamStarted(playerindex, speed));
        creamFlowing = true;
        laidThisStep = true;
        Scene.Cues.Raise(new DepositLaid(Transform.Position, speed));
    }

    /// <summary>Where the nozzle goes for the pointer at <paramref name="pointer"/>. A mouse does not hide the nozzle: its
    /// cream lands on the cake right under the pointer. A finger would, so the nozzle keeps the finger's offset.</summary>
    public Vector3 TargetFor(Camera cam, Vector2 pointer)
    {
        var underMouse = Input.PointerIsTouch ? null : PointerAim.OnPlane(cam, pointer, Transform.Position.Y);
        Vector3 to;
        if (underMouse is { } onCake) to = onCake;
        else
        {
            to = new Vector3(pointer.X, pointer.Y, 34);
            to = cam.ScreenToWorldPoint(to) + new Vector3(0, 0, 1.5f);
        }
        to.Y = Transform.Position.Y;
        return to;
    }

    public void MovePlayer()
    {
        var cam = Scene.MainCamera!;
        touch = Input.GetTouch(0);
        target = TargetFor(cam, Input.PrimaryPointer);
        float angle = MathF.Atan2(target.Z - prevtarget.Z, target.X - prevtarget.X) * 57.295776f;
        anglechange = Rotation.Euler(0, -angle, 0);
        ball.Rotation = Transform.Rotation * rotation * anglechange;
        prevtarget = Transform.Position;
        Transform.Position = target;

        if (incollider && touch.Phase == TouchPhase.Moved && (prevtarget - target).LengthSquared() >= 1e-10f)
        {
            Transform.GetChild(1).Object.SetActive(true);
            if (coloractive)
            {
                deactivecolor();
                coloractive = false;
            }
            var clone = Scene.Instantiate(ball.Object, Transform.Position, ball.Rotation);
            clone.Name = "clone";
            clone.Tag = "clone";
            clonedObject = clone;
            strokes?.Deposit(clone.Transform.Position, CreamProfile.ForModel(ball.Object.Name),
                clone.GetComponent<MeshRenderer>()?.SharedMaterial, Time.TimeSinceStart, Time.FixedStepCount, this,
                from: strokeFrom ?? prevtarget, via: strokeFrom.HasValue ? prevtarget : null);
            strokeFrom = null;
            DepositCue();
            var ui = RequireComponent(FindRequired("Canvas", ref keptCanvas), ref keptUI);
            ui.progressbarupdate(colcount / totalchildcollider);
            if (colliders.Transform.ChildCount == 0 && !paintactive)
            {
                colliders.SetActive(false);
                var panel = FindRequired("ChooserCream").Transform.GetChild(0);
                panel.Object.SetActive(true);
                panel.GetChild(0).Object.SetActive(true);
                ui.paintmove();
                paintactive = true;
            }
        }
        else if (!incollider)
        {
            strokes?.Lift(Time.TimeSinceStart, this);
            // Just come over the cake (pressed there, or dragged in): the line will start from where it came in.
            strokeFrom = enteredVolume && touch.Phase == TouchPhase.Moved ? prevtarget : null;
            Transform.GetChild(1).Object.SetActive(false);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        enteredVolume = true;
        if (!other.Object.CompareTag("creamcol")) return;
        colcount += 1;
        Scene.Destroy(other.Object);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (stay) incollider = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (exit) incollider = false;
    }

    public override void Update()
    {
        if (!done || finishedPath) return;
        var level = CurrentLevel;
        level.correctcolors[playerindex] = FindRequired("ChooserColor").RequireComponent<chooserscript>().selectedcolor;
        Scene.Cues.Raise(new NozzleFinished(playerindex, level.correctcolors[playerindex]));
        if (vibrate) Vibrate();
        vibrate = false;
        level.finishedPlayers.Add(this);
        level.playerIndex += 1;
        isMoving = false;
        finishedPath = true;
        done = false;
    }

    public bool IsPointerOverUIObject() => Scene.UI.IsPointerOverUI(Input.PrimaryPointer);

    public void deactivecolor()
    {
        FindRequired("ChooserColor").Transform.GetChild(0).Object.SetActive(false);
        Transform.GetChild(1).Object.SetActive(true);
    }

    public void ToggleVibration(int v)
    {
        if (v == 1) Vibrate();
    }

    private void Vibrate()
    {
        Scene.Vibration.Vibrate();
        Scene.Cues.Raise(new VibrationRequested(Vibration.DefaultMilliseconds));
    }

    public void finished() => finishedPath = true;

    // fov in decimal for the log, written every piping step. It moves in 0.125 steps between two bounds, so the
    // values met are few and each is formatted once, for every nozzle (a bound keeps values set from outside from
    // growing the table without end).
    private string FovText()
    {
        int bits = BitConverter.SingleToInt32Bits(fov);
        if (!FovTexts.TryGetValue(bits, out var text))
        {
            text = fov.ToString(CultureInfo.InvariantCulture);
            if (FovTexts.Count < 1024) FovTexts.TryAdd(bits, text);
        }
        return text;
    }
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> FovTexts = new();
}
