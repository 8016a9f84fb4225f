using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Hosting;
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
/// and bools to the character's ten state machines. This file holds the level's lifecycle.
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

    public List<SceneObject> Maps = [.. new SceneObject[1]];
    public SceneObject? ActiveMap;
    public SceneObject? escapeeObject;
    public SceneObject? CoinMessageTextTemplate;
    public int ActiveNumber = 1;
    public int collectedCoins;
    public int earnedCoins;
    public int earnedIQ;
    public int earnedLeaderboardReward;
    public UIPanel ActiveUIPanel = UIPanel.Home;
    /// <summary>Easing curve of the finish-jump flight.</summary>
    public Func<float, float>? jumpCurve;
    [Transient] public JumpGaugeSwing? JumpSliderAnimation;
    public List<Animator> animator = [];
    public List<SceneObject> Numbers = [];
    public List<SceneObject> UIPanelList = [];
    public List<SceneObject> TextMessageList = [];
    [Transient] public List<TextFlashEffect?> TextMessageEffects = [];
    public UIText? LeagueRewardText;
    public SceneObject? CameraReferance;
    public SceneObject? BonusCirclePanel;
    public SceneObject? EndGameNextButton;
    public SceneObject? EndGameReward5XButton;
    public SceneObject? EndGameNoThanksButton;
    public List<SceneObject?> FinishLine = [.. new SceneObject?[10]];
    public UIText? LevelText;
    public UIText? HomeCoinText;
    public UIText? CollectedCoinText;
    public UIText? EndGameMoneyText;
    public UIText? EndGameGainedCoinText;
    public UIText? EndGameIQText;
    public UIText? BonusFillBarText;
    public ParticleEffect? switcingParticle;
    public ParticleEffect? feverParticle;
    public ParticleEffect? feverSpark;
    public SceneObject? EscapeeCatchParticle;
    public UISlider? JumpSlider;
    public UIImage? feverGreenImage;
    public UIImage? bonusGreenImage;
    public PathFollower? pathFollower;
    public PathFollower? escapeeObjFollower;
    public Vector3 CharacterStartPos;
    public Quaternion CharacterStartRot = Quaternion.Identity;
    /// <summary>The wait before a drawn digit replaces the carried one.</summary>
    public WaitSeconds delay2MS = new(0.2f);
    public bool isDrawingActive;
    public bool isFeverActive;
    public bool isFinishJumpActivated;
    public bool isJumpTapSucces;
    public bool isRisingStarted;
    public Dictionary<CameraPosition, Vector3> CamPositions = new()
    {
        [CameraPosition.Home] = new(0, 0.35f, 0),
        [CameraPosition.Ingame_Default] = new(0, 1.31f, 2),
        [CameraPosition.InGame_Fast] = new(0, 0, -1),
        [CameraPosition.InGame_Jump] = new(0, 0, 0),
        [CameraPosition.Ingame_Fly] = new(0, 2, -0.8f),
        // Far in front and low, looking up: the runner cheers at the bottom of the end screen, below its card.
        [CameraPosition.EndGame] = new(0f, 3.6f, 4.2f),
    };
    public Dictionary<CameraPosition, Vector3> CamRotations = new()
    {
        [CameraPosition.Home] = new(0, -180, 0),
        [CameraPosition.Ingame_Default] = new(5, 0, 0),
        [CameraPosition.InGame_Fast] = new(0, -18, 0),
        [CameraPosition.InGame_Jump] = new(0, -15, 0),
        [CameraPosition.Ingame_Fly] = new(0, 0, 0),
        [CameraPosition.EndGame] = new(-22, -178, 0),
    };
    public float flySpeed = 10f;
    public float CameraMoveDuration = 1f;
    public float throwPowerForJumping;
    public int baseSpeedValue = 10;
    public float speedRegulator = 1f;
    public float speedPanelDuration = 0.8f;
    public float speedReducerDuration = 2f;
    public float succesFeverGainAmount = 0.25f;
    public float bonusMap_BoardCount;
    public float bonusMap_SuccesBoardCount;
    public float RisingValue;
    public bool isEscapeeCathed;
    public int escapeeBonus = 10;
    public bool isTutoralActive;
    public int LastPlayedMap = -1;
    public bool isBonusLevel;
    public bool isBonusSpeedActive = true;
    public float bonusLevelSpeed = 1.2f;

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
        if (Store.MarketSystem.Instance is { } market)
        {
            if (market.dmMarket.ownedHats.Count > 0) market.SetHatActiveOnCharacter(market.dmMarket.usedHat);
            if (market.dmMarket.ownedNecklaces.Count > 0) market.SetNecklaceActiveOnCharacter(market.dmMarket.usedNecklace);
        }
        Invoke(nameof(LoadNextLevel), 0.3f, LoadNextLevel);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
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

        EndRun();

        if (ActiveMap is not null) SceneObject.Destroy(ActiveMap);
        if (escapeeObject is not null) SceneObject.Destroy(escapeeObject);
        escapeeObject = null;
        escapeeObjFollower = null;

        ActiveMap = SceneObject.Instantiate(Maps[SelectLevelMap()]);
        UtilScript.Log(logTag, "Level " + Text(SecuredPrefs.GetInt(Global.Keys.Level)) + " on " + ActiveMap.Name);

        if (LevelText is not null) LevelText.Text = "Level " + Text(SecuredPrefs.GetInt(Global.Keys.Level));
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
        Invoke("CaptureHome", CameraMoveDuration, () => Engine.CaptureMoment("home"));
        // What the engine holds once the old map is gone: over a long session these must stay level.
        var level = SecuredPrefs.GetInt(Global.Keys.Level);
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

    /// <summary>A screenshot of a moment of the run a little after it happens; it goes with the run if the run ends first.</summary>
    private void CaptureSoon(string moment, float seconds) => Invoke("capture " + moment, seconds, () => Engine.CaptureMoment(moment));

    public int SelectLevelMap()
    {
        var level = SecuredPrefs.GetInt(Global.Keys.Level);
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

    public void StartGame()
    {
        UpdateCameraPosition(CameraPosition.Ingame_Default);
        isDrawingActive = true;
        ShowUIPanel(UIPanel.InGame);
        SetAnimatorSpeed(AnimatorSpeed.Normal);
        if (escapeeObject is not null && escapeeObjFollower is not null) escapeeObjFollower.speed = baseSpeedValue;
        SetAnimatorTrigger("Run");
        UtilScript.Log(logTag, "Run started on level " + Text(SecuredPrefs.GetInt(Global.Keys.Level)));
    }

    public void ShowUIPanel(UIPanel panel)
    {
        for (var i = 0; i < UIPanelList.Count; i++)
            if (i != (int)panel) UIPanelList[i].SetActive(false);
        if ((int)panel < UIPanelList.Count) UIPanelList[(int)panel].SetActive(true);

        switch (panel)
        {
            case UIPanel.Home:
                if (HomeCoinText is not null) HomeCoinText.Text = Text(SecuredPrefs.GetInt(Global.Keys.TotalCoin));
                UpdateBonucCirclePanel();
                Store.MarketSystem.Instance?.AdjustUpgradeButton();
                break;
            case UIPanel.EndGame:
                if (EndGameMoneyText is not null) EndGameMoneyText.Text = Text(SecuredPrefs.GetInt(Global.Keys.TotalCoin));
                Progression.LeaderBoard.Instance?.UpdateUILeaderBoard();
                break;
        }
        ActiveUIPanel = panel;
    }

    /// <summary>Moves the camera rig to a pose; a new move does not stop one that runs.</summary>
    public void UpdateCameraPosition(CameraPosition value)
    {
        if (CameraReferance is null) return;
        var rig = CameraReferance.Transform;
        rig.TweenLocalPosition(CamPositions[value], CameraMoveDuration);
        rig.TweenLocalRotation(CamRotations[value], CameraMoveDuration);
    }

    public void DrawAreaSetActive(bool isActive)
    {
        if (!isActive) Recognition.DrawControl.Instance?.ClearAllDrawings();
        isDrawingActive = isActive;
    }

    public void SetAnimatorTrigger(string trigger)
    {
        foreach (var a in animator) a.SetTrigger(trigger);
    }

    public void SetAnimatorBool(string name, bool value)
    {
        foreach (var a in animator) a.SetBool(name, value);
    }

    public void SetAnimatorSpeed(AnimatorSpeed animatorSpeed)
    {
        if (isBonusLevel && isBonusSpeedActive) speedRegulator = bonusLevelSpeed;
        var (run, anim) = SpeedTable.For(animatorSpeed, speedRegulator, baseSpeedValue);
        // A disabled follower (the finish flight) keeps its speed.
        if (pathFollower is { Enabled: true }) pathFollower.speed = run;
        foreach (var a in animator) a.Speed = anim;
    }

    /// <summary>The screen-wide press: stops the finish-jump gauge.</summary>
    public void OnPointer_Down()
    {
        if (!isFinishJumpActivated || JumpSliderAnimation is not { IsPlaying: true } || JumpSlider is null) return;
        JumpSliderAnimation.Stop();
        throwPowerForJumping = MathF.Abs(JumpSlider.Value);
        isJumpTapSucces = true;
        GameAudio.Instance?.StopLoop(GameSound.GaugeSwingLoop);
        UtilScript.Log(logTag, "Throw Power for Jumping: " + Text(throwPowerForJumping));
        AnswerTheGaugeStop();
    }

    public void OnPointer_Up()
    {
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Floats in their shortest form: three of ten boards read "3 / 10".
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
