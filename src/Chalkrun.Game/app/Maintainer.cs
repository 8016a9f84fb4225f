using System.Collections;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.UI;
using Chalkrun.Engine.Rendering;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>App-wide services: launch settings, vibration and its switch, the loading popup and the
/// reaction to low memory.</summary>
public sealed class Maintainer : Component
{
    public const string logTag = "Maintainer";

    public static Maintainer? Instance;

    public bool isVibrationSupporting;
    public bool isVibrationON;
    public UIImage? vibrationImage;
    public SceneObject? loadingPopup;

    /// <summary>The device's vibrator, handed in by the scene builder; none: nothing vibrates.</summary>
    public IVibrationService? vibrationService;

    [Transient] private RoutineHandle? _continuousVibration;
    [Transient] private WaitSeconds _vibrateContinuousDelay = new(0.25f);
    [Transient] private bool _lowMemorySubscribed;

    /// <summary>Seconds of real time between two looks at the runtime's memory load.</summary>
    public float memoryCheckInterval = 1f;

    [Transient] private float _sinceMemoryCheck;
    [Transient] private bool _memoryHigh;

    public WaitSeconds vibrateContinuousDelay => _vibrateContinuousDelay;

    protected override void Awake()
    {
        Instance = this;
        _vibrateContinuousDelay = new WaitSeconds(0.25f);
        var app = Engine.App;
        app.TargetFrameRate = 60;
        app.RunInBackground = true;
        app.MultiTouchEnabled = true;
        app.SleepTimeout = -1; // never dim
        isVibrationSupporting = vibrationService?.HasVibrator ?? false;
    }

    protected override void Start()
    {
        Engine.App.LowMemory += OnLowMemory;
        _lowMemorySubscribed = true;
        ManagerAds.Instance?.Setup();
        UpdateSwitchVibration();
        Loading(false);
    }

    protected override void OnDestroy()
    {
        if (_lowMemorySubscribed) Engine.App.LowMemory -= OnLowMemory;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Vibrate(bool isLow)
    {
        if (!isVibrationSupporting || !isVibrationON) return;
        vibrationService?.Vibrate(isLow ? 100 : 200);
    }

    public void VibrateContinuous(bool setActive)
    {
        if (!isVibrationSupporting || !isVibrationON) return;
        // A second start would leave the first routine running with no handle to stop it.
        if (_continuousVibration is not null)
        {
            StopRoutine(_continuousVibration);
            _continuousVibration = null;
        }
        if (setActive) _continuousVibration = StartRoutine(VibrateContinuously());
    }

    private IEnumerator VibrateContinuously()
    {
        while (true)
        {
            yield return _vibrateContinuousDelay;
            vibrationService?.Vibrate(100);
        }
    }

    public void Loading(bool willOpen) => loadingPopup?.SetActive(willOpen);

    /// <summary>The vibration button: swaps the stored switch between on and off.</summary>
    public void SwitchVibrate() => Global.vibration = Global.vibration == 0 ? 1 : 0;

    public void UpdateSwitchVibration()
    {
        isVibrationON = Global.vibration == 1;
        if (vibrationImage is not null) vibrationImage.Color = isVibrationON ? Color.White : Global.halfOpacityColor;
    }

    protected override void Update()
    {
        _sinceMemoryCheck += Engine.Time.UnscaledDeltaTime;
        if (_sinceMemoryCheck < memoryCheckInterval) return;
        _sinceMemoryCheck = 0;
        CheckMemoryLoad();
    }

    /// <summary>
    /// The engine's low-memory signal from the runtime's own measure: the memory load its last collection
    /// saw against the load at which it starts to collect hard. Raised once each time the load rises to
    /// that mark; it must fall back below before it is raised again.
    /// </summary>
    private void CheckMemoryLoad()
    {
        var info = GC.GetGCMemoryInfo();
        if (info.Index == 0 || info.HighMemoryLoadThresholdBytes <= 0) return; // no collection yet: nothing measured
        var high = info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
        if (high == _memoryHigh) return;
        _memoryHigh = high;
        if (!high) return;
        UtilScript.Log(logTag, $"Memory load {Megabytes(info.MemoryLoadBytes)} MB has reached the runtime's high mark of " +
                               $"{Megabytes(info.HighMemoryLoadThresholdBytes)} MB (of {Megabytes(info.TotalAvailableMemoryBytes)} MB)");
        Engine.App.RaiseLowMemory();
    }

    private static long Megabytes(long bytes) => bytes / (1024 * 1024);

    private void OnLowMemory()
    {
        UtilScript.Log(logTag, "Low Memory Detected");
        UtilScript.ClearRAM();
        if (Global.lowerQualityOnLowMemory && Engine.App.QualityLevel != 0) UtilScript.SetQualityLevel(0);
    }
}
