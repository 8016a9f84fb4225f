using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

// What the player sees of the hub: the three screens (and the store and leaderboard over home) and the
// camera rig's six poses (the end pose worked out for the window's shape).
public sealed partial class CharacterControl
{
    /// <summary>The screens, by the places <see cref="Screens"/> names.</summary>
    public List<SceneObject> UIPanelList { get; init; } = [];
    public UIPanel ActiveUIPanel { get; private set; } = UIPanel.Home;
    public UIText? HomeCoinText { get; init; }
    /// <summary>The store over the home screen, when the scene has one.</summary>
    public IHomeStore? HomeStore { get; init; }
    public SceneObject? CameraReferance { get; init; }
    public float CameraMoveDuration { get; } = 1f;
    /// <summary>The poses of the run's moments; the end screen's is worked out for the window (<see cref="EndPose"/>).</summary>
    public Dictionary<CameraPosition, Vector3> CamPositions { get; } = new()
    {
        [CameraPosition.Home] = new(0, 0.35f, 0),
        [CameraPosition.Ingame_Default] = new(0, 1.31f, 2),
        [CameraPosition.InGame_Fast] = new(0, 0, -1),
        [CameraPosition.InGame_Jump] = new(0, 0, 0),
        [CameraPosition.Ingame_Fly] = new(0, 2, -0.8f),
    };
    public Dictionary<CameraPosition, Vector3> CamRotations { get; } = new()
    {
        [CameraPosition.Home] = new(0, -180, 0),
        [CameraPosition.Ingame_Default] = new(5, 0, 0),
        [CameraPosition.InGame_Fast] = new(0, -18, 0),
        [CameraPosition.InGame_Jump] = new(0, -15, 0),
        [CameraPosition.Ingame_Fly] = new(0, 0, 0),
    };

    /// <summary>Window pixels the ad banner takes at the bottom and at the top, kept clear of the end screen's runner.</summary>
    public Func<(float Bottom, float Top)>? BannerPixels { get; init; }
    /// <summary>How long the rig takes to a new end pose when the window or the end screen changes shape.</summary>
    public float EndPoseFollowDuration { get; } = 0.4f;

    [Transient] private bool _endPoseTaken;
    [Transient] private EndPose.Pose _endPose;
    [Transient] private (int W, int H) _endPoseWindow;

    /// <summary>The end pose the rig stands in or moves to, while the camera is on the end screen.</summary>
    public EndPose.Pose? EndPoseTaken => _endPoseTaken ? _endPose : null;

    private WideScreenShift? EndLayout() =>
        (int)UIPanel.EndGame < UIPanelList.Count ? UIPanelList[(int)UIPanel.EndGame].GetComponent<WideScreenShift>() : null;

    /// <summary>The end pose for the window's present shape and the end screen's present layout.</summary>
    public EndPose.Pose EndPoseForWindow()
    {
        Span<Engine.UI.Rect> taken = stackalloc Engine.UI.Rect[16];
        var n = EndLayout()?.ColumnPixels(taken) ?? 0;
        var (bottom, top) = BannerPixels?.Invoke() ?? default;
        var camera = CameraReferance?.GetComponentInChildren<Engine.Rendering.Camera>();
        var offset = camera?.GetComponent<RunImpact>()?.restPosition ?? camera?.Transform.LocalPosition ?? Vector3.Zero;
        var (w, h) = (Engine.Screen.Width, Engine.Screen.Height);
        return EndPose.For(w, h, taken[..n], bottom, h - top, camera?.FieldOfView ?? 60f, offset, camera?.Transform.LocalRotation ?? Quaternion.Identity);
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
                HomeStore?.AdjustUpgradeButton();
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
        _endPoseTaken = value == CameraPosition.EndGame;
        if (_endPoseTaken)
        {
            TakeEndPose(EndPoseForWindow(), CameraMoveDuration);
            return;
        }
        rig.TweenLocalPosition(CamPositions[value], CameraMoveDuration);
        rig.TweenLocalRotation(CamRotations[value], CameraMoveDuration);
    }

    // While the camera is on the end screen, a window resized or a part of the screen shown or hidden
    // moves the rig to the pose of the new layout.
    private void FollowEndPose()
    {
        if (!_endPoseTaken) return;
        var pose = EndPoseForWindow();
        if (Vector3.DistanceSquared(pose.Position, _endPose.Position) < 1e-4f && pose.Rotation == _endPose.Rotation) return;
        var reshaped = _endPoseWindow != (Engine.Screen.Width, Engine.Screen.Height);
        TakeEndPose(pose, EndPoseFollowDuration);
        if (reshaped && ActiveUIPanel == UIPanel.EndGame) CaptureSoon("end-reshaped", EndPoseFollowDuration + 0.1f);
    }

    private void TakeEndPose(EndPose.Pose pose, float seconds)
    {
        _endPose = pose;
        _endPoseWindow = (Engine.Screen.Width, Engine.Screen.Height);
        var rig = CameraReferance!.Transform;
        rig.TweenLocalPosition(pose.Position, seconds);
        rig.TweenLocalRotation(pose.Rotation, seconds);
        var line = new System.Text.StringBuilder("End pose at ").Append(Text(_endPoseWindow.W)).Append(" x ").Append(Text(_endPoseWindow.H))
            .Append(": the runner ").Append(pose.Beside ? "beside" : "below").Append(" the end card, in ");
        Pixels(line, pose.Runner);
        // What it keeps clear of, so a picture of the screen can be checked against it.
        Span<Engine.UI.Rect> taken = stackalloc Engine.UI.Rect[16];
        var n = EndLayout()?.ColumnPixels(taken) ?? 0;
        line.Append(" px, clear of");
        for (var i = 0; i < n; i++) Pixels(line.Append(i == 0 ? " " : "; "), taken[i]);
        UtilScript.Log(logTag, line.ToString());
    }

    private static void Pixels(System.Text.StringBuilder line, Engine.UI.Rect r) =>
        line.Append(Text((int)MathF.Floor(r.X))).Append(' ').Append(Text((int)MathF.Floor(r.Y))).Append(' ')
            .Append(Text((int)MathF.Ceiling(r.Width))).Append(' ').Append(Text((int)MathF.Ceiling(r.Height)));
}
