using Chalkrun.Engine.Input;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.UI;

/// <summary>
/// Pause, as a desktop game has it: Esc (or the window losing focus) during a run stops time and shows the
/// pause panel (resume, restart the level, sound and vibration, quit); Esc anywhere else asks before quitting.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string logTag = "PauseMenu";

    public static PauseMenu? Instance;

    public SceneObject? pausePanel;
    public SceneObject? quitPanel;
    public UIImage? soundIcon;
    public UIImage? vibrationIcon;

    public bool IsPaused => pausePanel is { ActiveSelf: true };

    /// <summary>Told as the game pauses, after time stops: a drawing in progress starts over.</summary>
    public event Action? Pausing;

    protected override void Awake()
    {
        Instance = this;
        Engine.App.FocusChanged += OnFocusChanged;
    }

    protected override void OnDestroy()
    {
        Engine.App.FocusChanged -= OnFocusChanged;
        TimeScale.Pause(Engine, false);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static bool RunIsOn => CharacterControl.Instance is { ActiveUIPanel: CharacterControl.UIPanel.InGame };

    protected override void Update()
    {
        if (soundIcon is not null) soundIcon.Color = GameAudio.sound == 1 ? Color.White : Global.halfOpacityColor;
        if (vibrationIcon is not null) vibrationIcon.Color = Global.vibration == 1 ? Color.White : Global.halfOpacityColor;
        if (!Engine.Input.WasKeyPressed(Key.Escape)) return;
        if (quitPanel is { ActiveSelf: true }) quitPanel.SetActive(false);
        else if (IsPaused) Resume();
        else if (RunIsOn) Pause();
        else AskToQuit();
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused && RunIsOn && !IsPaused) Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        TimeScale.Pause(Engine, true);
        Pausing?.Invoke();
        Maintainer.Instance?.VibrateContinuous(false);
        pausePanel?.SetActive(true);
        UtilScript.Log(logTag, "Paused");
        Engine.CaptureMoment("pause");
    }

    public void Resume()
    {
        pausePanel?.SetActive(false);
        TimeScale.Pause(Engine, false);
        UtilScript.Log(logTag, "Resumed");
    }

    /// <summary>The level starts over from its home screen, the old run ended (see <see cref="CharacterControl.EndRun"/>);
    /// what it paid so far is not kept.</summary>
    public void RestartLevel()
    {
        Resume();
        CharacterControl.Instance?.LoadNextLevel();
    }

    public void AskToQuit()
    {
        quitPanel?.SetActive(true);
        Engine.CaptureMoment("quit");
    }

    public void Quit()
    {
        UtilScript.Log(logTag, "Quitting");
        CharacterControl.Instance?.EndRun();
        Engine.App.Quit();
    }
}
