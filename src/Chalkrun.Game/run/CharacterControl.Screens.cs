using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

// What the player sees of the hub: the three screens (and the store and leaderboard over home) and the
// camera rig's six poses (and the end pose of a wide window).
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
    public Dictionary<CameraPosition, Vector3> CamPositions { get; } = new()
    {
        [CameraPosition.Home] = new(0, 0.35f, 0),
        [CameraPosition.Ingame_Default] = new(0, 1.31f, 2),
        [CameraPosition.InGame_Fast] = new(0, 0, -1),
        [CameraPosition.InGame_Jump] = new(0, 0, 0),
        [CameraPosition.Ingame_Fly] = new(0, 2, -0.8f),
        // Far in front and low, looking up: the runner cheers at the bottom of the end screen, below its card.
        [CameraPosition.EndGame] = new(0f, 3.6f, 4.2f),
    };
    public Dictionary<CameraPosition, Vector3> CamRotations { get; } = new()
    {
        [CameraPosition.Home] = new(0, -180, 0),
        [CameraPosition.Ingame_Default] = new(5, 0, 0),
        [CameraPosition.InGame_Fast] = new(0, -18, 0),
        [CameraPosition.InGame_Jump] = new(0, -15, 0),
        [CameraPosition.Ingame_Fly] = new(0, 0, 0),
        [CameraPosition.EndGame] = new(-22, -178, 0),
    };

    /// <summary>The end pose on a wide window, where the end screen's controls stand right of the middle: near,
    /// to one side and looking down a little, so the runner cheers large in the free left part, clear of the banner.</summary>
    public Vector3 WideEndPosition { get; } = new(-1.6f, 0f, -2.05f);
    public Vector3 WideEndRotation { get; } = new(6, -178, 0);

    private bool EndScreenIsWide() =>
        (int)UIPanel.EndGame < UIPanelList.Count && UIPanelList[(int)UIPanel.EndGame].GetComponent<App.WideScreenShift>() is { IsWide: true };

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
        if (value == CameraPosition.EndGame && EndScreenIsWide())
        {
            rig.TweenLocalPosition(WideEndPosition, CameraMoveDuration);
            rig.TweenLocalRotation(WideEndRotation, CameraMoveDuration);
            return;
        }
        rig.TweenLocalPosition(CamPositions[value], CameraMoveDuration);
        rig.TweenLocalRotation(CamRotations[value], CameraMoveDuration);
    }
}
