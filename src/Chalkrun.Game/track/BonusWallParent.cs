using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>Lays out the row of bonus walls from a first mark, along the world's z axis.</summary>
public sealed class BonusWallParent : Component
{
    public SceneObject? BonusWallTemplate;
    public int WallCount = 1;
    public SceneObject? firstWallReferance;
    public float wallPositionOffset = 1.5f;
    /// <summary>Write what each wall pays ("+1", "+2", ...) on its label.</summary>
    public bool labelPays;
    /// <summary>A colour for each wall in turn (its blocks and pieces), when given.</summary>
    public List<Color> wallColors = [];

    protected override void Awake()
    {
        if (BonusWallTemplate is null || firstWallReferance is null) return;
        var mark = firstWallReferance.Transform;
        for (var i = 0; i < WallCount; i++)
        {
            var wall = SceneObject.Instantiate(BonusWallTemplate, mark.Position + new Vector3(0, 0, wallPositionOffset * i), mark.Rotation, Transform);
            if (labelPays && wall.GetComponentInChildren<Text3D>() is { } label)
                label.Text = "+" + Rewards.LandingCoins(i).ToString(CultureInfo.InvariantCulture);
            if (i < wallColors.Count)
                foreach (var renderer in wall.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    if (renderer.Material is { } m) m.Color = wallColors[i];
        }
        SceneObject.Destroy(firstWallReferance);
    }
}
