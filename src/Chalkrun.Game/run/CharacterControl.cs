using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

/// <summary>
/// The hub of level play, on the player's character: loads a level, starts the run, sets the run and
/// animation speed, moves the camera rig between its poses, switches the screens and passes triggers
/// and bools to the character's ten state machines. Each partial file holds one concern with its state:
/// this one the level's lifecycle (load, start, hold and end of a run, the map and its escapee); Speed the
/// pace, fever, bonus bar and coins; Drawing the carried digit; Screens the screens and the camera; Gauge
/// the finish gauge; Finish the finish jump and the end screen's pay; CountUp how that pay is shown.
/// </summary>
public sealed partial class CharacterControl : Component
{
    public const string logTag = "CharacterControl";

    public enum CameraPosition
    {
        Home = 0,
        Ingame_Default = 1,
        InGame_Fast = 2,
        InGame_Jump = 3,
        Ingame_Fly = 4,
        EndGame = 5,
    }

    public enum AnimatorSpeed
    {
        Slow = 0,
        Normal = 1,
        Fast = 2,
    }

    public enum UIPanel
    {
        Home = 0,
        InGame = 1,
        EndGame = 2,
    }

    public static CharacterControl? Instance;

    // The hub's state has one owner: what other classes may change goes through the named operations of
    // each partial file (HoldRun, CarryDigit, BeginMap, EndRun, ...). The scene builder wires the parts
    // once (init); setters left internal are for tests that arrange a moment of the run.

    /// <summary>The map templates: 0 the tutorial, 1 the bonus map, the rest regular maps.</summary>
    public List<SceneObject> Maps { get; init; } = [.. new SceneObject[1]];
    public SceneObject? ActiveMap { get; private set; }
    public int LastPlayedMap { get; private set; } = -1;
    public bool isTutoralActive { get; private set; }
    public bool isBonusLevel { get; internal set; }
    public UIText? LevelText { get; init; }
    /// <summary>The runner's follower along the track.</summary>
    public PathFollower? pathFollower { get; init; }
    /// <summary>The state machines of the ten figures, driven together.</summary>
    public List<Animator> animator { get; init; } = [];
    public Vector3 CharacterStartPos { get; private set; }
    public Quaternion CharacterStartRot { get; private set; } = Quaternion.Identity;
    public SceneObject? escapeeObject { get; private set; }
    public PathFollower? escapeeObjFollower { get; private set; }
    public bool isEscapeeCathed { get; internal set; }

    protected override void Awake()
    {
        Instance = this;
        JumpSliderAnimation = JumpSlider?.GetComponent<JumpGaugeSwing>();
        CharacterStartPos = Transform.Position;
        CharacterStartRot = Transform.Rotation;
        TextMessageEffects = TextMessageList.Select(t => t.GetComponent<TextFlashEffect>()).ToList();
    }

    protected override void Start()
    {
        // The worn hat and necklace come back at every start.
        HomeStore?.DressRunner();
        After(0.3f, LoadNextLevel);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        FollowEndPose();
        // On a desktop the space bar stops the finish gauge as a press anywhere does.
        if (isFinishJumpActivated && Engine.Input.WasKeyPressed(Chalkrun.Engine.Input.Key.Space)) OnPointer_Down();
        if (!isRisingStarted) return;
        var y = Transform.Position.Y;
        if (y >= RisingValue) RisingValue = y;
        else
        {
            isRisingStarted = false;
            SetAnimatorTrigger("StartFalling");
        }
    }

    public void LoadNextLevel()
    {
        // First start: the four together, in one transaction. A store that lost some of them (a damaged
        // one carried over in part) gets only those; the ones it kept are never reset.
        SecuredPrefs.SetMissing((Global.Keys.Level, "1"), (Global.Keys.TotalCoin, "0"),
            (Global.Keys.PlayerExperience, "0"), (Global.Keys.LastRewardedLeague, "-1"));
        // A level finished in an earlier game that ended on its end screen is paid now.
        PendingReward.PayLeftover();
        // Read once: nothing below changes it.
        var level = SecuredPrefs.GetInt(Global.Keys.Level);

        EndRun();

        if (ActiveMap is not null) SceneObject.Destroy(ActiveMap);
        if (escapeeObject is not null) SceneObject.Destroy(escapeeObject);
        escapeeObject = null;
        escapeeObjFollower = null;

        ActiveMap = SceneObject.Instantiate(Maps[SelectLevelMap(level)]);
        UtilScript.Log(logTag, "Level " + Text(level) + " on " + ActiveMap.Name);

        if (LevelText is not null) LevelText.Text = "Level " + Text(level);
        ShowUIPanel(UIPanel.Home);
        UpdateCameraPosition(CameraPosition.Home);
        SetAnimatorTrigger("Idle");

        Transform.Position = CharacterStartPos;
        Transform.Rotation = CharacterStartRot;

        if (pathFollower is not null)
        {
            pathFollower.distanceTravelled = 0;
            pathFollower.speed = 0;
            pathFollower.Enabled = true;
            // Empty from the start: the escapee reads the bar before the follower's first step on the new track,
            // and the full bar of the level before would let it tire at once.
            if (pathFollower.LevelBarImage is { } bar) bar.FillAmount = 0;
        }

        throwPowerForJumping = JumpSlider?.MaxValue ?? 1f;
        if (feverGreenImage is not null) feverGreenImage.FillAmount = 0;
        if (bonusGreenImage is not null) bonusGreenImage.FillAmount = 0;
        if (JumpSlider is not null) JumpSlider.Value = 0;

        if (HomeCoinText is not null) HomeCoinText.Text = Text(SecuredPrefs.GetInt(Global.Keys.TotalCoin));
        collectedCoins = 0;
        if (CollectedCoinText is not null) CollectedCoinText.Text = "0";

        isJumpTapSucces = false;
        isFinishJumpActivated = false;
        isRisingStarted = false;
        Progression.LeaderBoard.Instance?.UpdateRealLeaderboard();
        Progression.LeaderBoard.Instance?.UpdateUILeaderBoard();
        // The home screenshot waits for the camera to settle in its home pose.
        Invoke(HomeCapture, CameraMoveDuration, () => Engine.CaptureMoment("home"));
        // What the engine holds once the old map is gone: over a long session these must stay level.
        Invoke("Census", 0.1f, () => UtilScript.Log("Census", "Level " + Text(level) + ": " + EngineCensus.Take(Engine)));
    }

    /// <summary>
    /// The one end of a run, whatever phase it is in: restart, next and quit all come through here. The
    /// hub's scheduled calls (the end of the level among them), routines and tweens stop, as do the finish
    /// flight, the gauge, fever, the drawing, the slowed time and the run's sounds; the runner stands still.
    /// </summary>
    public void EndRun()
    {
        // The run's screenshots still to come go with its other scheduled calls.
        CancelInvoke();
        StopAllRoutines();
        Engine.Tweens.Kill(this);
        Engine.Tweens.Kill(Transform);
        if (feverGreenImage is not null) Engine.Tweens.Kill(feverGreenImage);
        if (bonusGreenImage is not null) Engine.Tweens.Kill(bonusGreenImage);
        // The drawing first: one cut short starts the time scale's way back, which goes with the rest below.
        if (isDrawingActive) DrawAreaSetActive(false);
        else Recognition.DrawControl.Instance?.ClearAllDrawings();
        TimeScale.Reset(Engine);

        JumpSliderAnimation?.Stop();
        JumpSlider?.SceneObject.SetActive(false);
        // Not through the end of fever, which would send the camera and the runner back to the run.
        if (isFeverActive) SetAnimatorBool("FeverRun", false);
        isFeverActive = false;
        feverParticle?.Stop();
        feverSpark?.Stop();
        GameAudio.Instance?.StopRunLoops();
        Maintainer.Instance?.VibrateContinuous(false);
        Progression.LeaderBoard.Instance?.EndGame_UI_LevelUp_BG?.SceneObject.SetActive(false);

        isFinishJumpActivated = false;
        isJumpTapSucces = false;
        isRisingStarted = false;
        speedRegulator = SpeedTable.AtRest;
        if (pathFollower is not null)
        {
            pathFollower.speed = 0;
            pathFollower.Enabled = true;
        }
        foreach (var a in animator) a.Speed = 1f;
    }

    /// <summary>Schedules one of the hub's own steps under its name, so the run's end cancels it with the rest.</summary>
    private void After(float seconds, Action step) => Invoke(step.Method.Name, seconds, step);

    /// <summary>A screenshot of a moment of the run a little after it happens; it goes with the run if the run ends first.</summary>
    private void CaptureSoon(string moment, float seconds) => Invoke("capture " + moment, seconds, () => Engine.CaptureMoment(moment));

    public int SelectLevelMap() => SelectLevelMap(SecuredPrefs.GetInt(Global.Keys.Level));

    private int SelectLevelMap(int level)
    {
        int index;
        if (level <= 1)
        {
            isTutoralActive = true;
            index = 0;
        }
        else
        {
            isTutoralActive = false;
            if (level % 5 == 0)
            {
                index = 1;
                if (BonusFillBarText is not null)
                    BonusFillBarText.Text = Text(bonusMap_SuccesBoardCount) + " / " + Text(bonusMap_BoardCount);
            }
            else
            {
                // With a single regular map the redraw could never end: that map then plays every time.
                do index = Engine.Random.Range(2, Maps.Count);
                while (index == LastPlayedMap && Maps.Count > 3);
                LastPlayedMap = index;
            }
        }

        isBonusLevel = isBonusSpeedActive = index == 1;
        feverGreenImage?.Transform.Parent?.SceneObject.SetActive(!isBonusLevel);
        bonusGreenImage?.Transform.Parent?.SceneObject.SetActive(isBonusLevel);
        return index;
    }

    /// <summary>The scheduled picture of a home screen once its camera has settled.</summary>
    public const string HomeCapture = "CaptureHome";

    public void StartGame()
    {
        // A home screen left before it settled is not captured as one: its picture would show the run.
        CancelInvoke(HomeCapture);
        UpdateCameraPosition(CameraPosition.Ingame_Default);
        isDrawingActive = true;
        ShowUIPanel(UIPanel.InGame);
        SetAnimatorSpeed(AnimatorSpeed.Normal);
        if (escapeeObject is not null && escapeeObjFollower is not null) escapeeObjFollower.speed = baseSpeedValue;
        SetAnimatorTrigger("Run");
        UtilScript.Log(logTag, "Run started on level " + Text(SecuredPrefs.GetInt(Global.Keys.Level)));
    }

    /// <summary>A new map has started: the runner follows its track, the escapee is not caught, and the
    /// finish jump aims at the map's landing points.</summary>
    public void BeginMap(TrackPath? track, IReadOnlyList<SceneObject?> landingPoints)
    {
        if (pathFollower is { } follower) follower.trackPath = track;
        isEscapeeCathed = false;
        for (var i = 0; i < landingPoints.Count && i < FinishLine.Count; i++) FinishLine[i] = landingPoints[i];
    }

    /// <summary>The map's escapee runs ahead of the character; its follower is returned for its start.</summary>
    public PathFollower? ChaseEscapee(SceneObject escapee)
    {
        escapeeObject = escapee;
        escapeeObjFollower = escapee.GetComponent<PathFollower>();
        return escapeeObjFollower;
    }

    /// <summary>The last lesson has ended: the level plays on as any other.</summary>
    public void TutorialOver() => isTutoralActive = false;

    public void SetAnimatorTrigger(string trigger)
    {
        foreach (var a in animator) a.SetTrigger(trigger);
    }

    public void SetAnimatorBool(string name, bool value)
    {
        foreach (var a in animator) a.SetBool(name, value);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Floats in their shortest form: three of ten boards read "3 / 10".
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
