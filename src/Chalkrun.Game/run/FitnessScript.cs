using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

/// <summary>
/// The fitness objects beside the runner's start: one more shows for every second jump upgrade (and
/// one for the last), each growing in with a burst when it is bought. The scene keeps them at a tenth of
/// the size they are shown at.
/// </summary>
public sealed class FitnessScript : Component
{
    public const string logTag = "FitnessScript";

    public static FitnessScript? Instance;

    public List<SceneObject> fitnesObjects = [];
    public SceneObject? revealParticle;
    public int activeObjectCount;

    /// <summary>Each object's shown size, ten times the size the scene keeps it at.</summary>
    [Transient] private readonly Dictionary<SceneObject, Vector3> _shownScale = [];
    /// <summary>Objects whose reveal is on its way, so that a second upgrade within the 0.2 s wait
    /// neither reveals one twice nor grows it past its size.</summary>
    [Transient] private readonly HashSet<SceneObject> _revealing = [];

    /// <summary>Objects shown at upgrade level <paramref name="n"/> (0 to 10): half of n rounded up, and
    /// one more at 10.</summary>
    public static int ActiveObjectCount(int n) => (n + n % 2) / 2 + (n == 10 ? 1 : 0);

    private static int Level => (int)(10f * SecuredPrefs.GetFloat(Global.Keys.PlayerExperience));

    protected override void Awake()
    {
        Instance = this;
        activeObjectCount = ActiveObjectCount(Level);
        for (var i = 0; i < fitnesObjects.Count; i++)
        {
            var item = fitnesObjects[i];
            _shownScale[item] = item.Transform.LocalScale * 10f;
            // At a launch with one object short of all, all show.
            var shown = i < activeObjectCount || activeObjectCount == fitnesObjects.Count - 1;
            item.SetActive(shown);
            if (shown) item.Transform.LocalScale = _shownScale[item];
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void EnableNextObject()
    {
        var n = Level;
        App.UtilScript.Log(logTag, "Upgrade level " + n.ToString(CultureInfo.InvariantCulture));
        activeObjectCount = ActiveObjectCount(n);
        var j = activeObjectCount - 1;
        if (j < 0 || j >= fitnesObjects.Count) return;
        var item = fitnesObjects[j];
        // Even levels add none.
        if (item.ActiveSelf || _revealing.Contains(item)) return;
        _revealing.Add(item);
        Invoke(nameof(ShowObject), 0.2f, ShowObject);
        if (revealParticle is not null)
        {
            var at = item.Transform.Position;
            SceneObject.Instantiate(revealParticle, new Vector3(at.X, 0.5f, at.Z), Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ));
        }
    }

    public void ShowObject()
    {
        var j = activeObjectCount - 1;
        if (j < 0 || j >= fitnesObjects.Count) return;
        var item = fitnesObjects[j];
        _revealing.Remove(item);
        item.SetActive(true);
        // To its shown size, not ten times whatever it has: a reveal that meets a growing one stays in size.
        item.Transform.TweenLocalScale(_shownScale.GetValueOrDefault(item, item.Transform.LocalScale * 10f), 0.5f);
    }
}
