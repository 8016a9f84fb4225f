using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.Run;

/// <summary>The root of a level map: when the map starts it hands its track to the followers, brings
/// the escapee on every third level and gives the run its finish landing points.</summary>
public sealed class MapsScript : Component
{

    public List<SceneObject?> FinishLine = [.. new SceneObject?[10]];
    public int unknownObstacleCount = 1;
    public int maxUnknownCount = 4;
    public SceneObject? escapeeObjTemplate;
    [Transient] public TrackPath? path;
    public ObstacleParent? obstacleParent;
    public CollectablesParent? collectablesParent;
    public SkyMaterial? MapSkyBoxMaterial;
    public bool isTutorialMap;
    public bool isIncludeEscapeObject;

    /// <summary>Every wall of the map stands (they are built one a frame once it starts): what reads the row waits for it.</summary>
    public bool WallsBuilt => obstacleParent is null || obstacleParent.AllBuilt;

    /// <summary>The number of question walls the map asked its builder for (after the level's share).</summary>
    public int QuestionWallsRequested { get; private set; }

    protected override void Start()
    {
        var camera = Engine.Scene.FindWithTag(Tags.FollowCamera)?.GetComponent<Camera>();
        if (camera is not null && MapSkyBoxMaterial is not null) camera.Sky = MapSkyBoxMaterial;

        path = GetComponentInChildren<TrackPath>();
        var level = SecuredPrefs.GetInt(Global.Keys.Level);
        isIncludeEscapeObject = level % 3 == 0;

        var control = CharacterControl.Instance;
        control?.BeginMap(path, FinishLine);

        if (control is not null && escapeeObjTemplate is not null && isIncludeEscapeObject)
        {
            var t = escapeeObjTemplate.Transform;
            var escapee = SceneObject.Instantiate(escapeeObjTemplate, t.Position, t.Rotation);
            if (control.ChaseEscapee(escapee) is { } escapeeFollower)
            {
                escapeeFollower.trackPath = path;
                escapeeFollower.distanceTravelled = 20;
            }
        }

        unknownObstacleCount += level / 5;
        QuestionWallsRequested = Math.Min(unknownObstacleCount, maxUnknownCount);
        obstacleParent?.CreateObstacles(QuestionWallsRequested, isTutorialMap);
        collectablesParent?.ResetCollectables();
    }
}
