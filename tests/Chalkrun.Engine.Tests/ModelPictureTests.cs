using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Engine.Tests;

/// <summary>A mesh flattened into a picture for the UI: only the faces towards the viewer, fitted into
/// the unit square, far ones first.</summary>
public sealed class ModelPictureTests
{
    private static Mesh TwoBoxes()
    {
        var b = new MeshBuilder("Two boxes");
        b.WithColor(Color.Red);
        b.AddBox(new Vector3(0, 0, -1), new Vector3(2, 1, 1));
        b.WithColor(Color.Blue);
        b.AddBox(new Vector3(0, 0, 1), new Vector3(1, 1, 1));
        return b.Build();
    }

    [Theory]
    [InlineData(0f, 0f, 4)]   // straight on: the front of each box, two triangles a face
    [InlineData(0f, 40f, 8)]  // turned: a side of each box too
    [InlineData(30f, 0f, 8)]  // tilted: their tops or bottoms too
    public void OnlyFacesTowardsTheViewerArePictured(float pitch, float yaw, int triangles)
    {
        var picture = ModelPicture.Draw(TwoBoxes(), Rotations.Euler(pitch, yaw, 0), null);
        Assert.Equal(triangles, picture.Length);
        Assert.All(picture.SelectMany(t => new[] { t.A, t.B, t.C }), p =>
        {
            Assert.InRange(p.X, -1e-4f, 1.0001f);
            Assert.InRange(p.Y, -1e-4f, 1.0001f);
        });
    }

    [Fact]
    public void TheFarBoxIsDrawnFirstSoTheNearOnePaintsOverIt()
    {
        var picture = ModelPicture.Draw(TwoBoxes(), Quaternion.Identity, null);
        var firstBlue = Array.FindIndex(picture, t => t.Color.B > t.Color.R);
        var lastRed = Array.FindLastIndex(picture, t => t.Color.R > t.Color.B);
        Assert.True(lastRed < firstBlue, "a far face is drawn over a near one");
        // The wider far box sets the width: it spans the square; the picture is centred.
        Assert.Equal(0f, picture.Min(t => MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X))), 4);
        Assert.Equal(1f, picture.Max(t => MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X))), 4);
        Assert.Equal(0.25f, picture.Min(t => MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y))), 4);
    }

    [Fact]
    public void ASilhouetteIsOneFlatColourAndAPictureIsRemadeOnlyWhenItsMeshOrTurnChanges()
    {
        var model = new UIModel { Mesh = TwoBoxes(), Silhouette = true, Color = new Color(0, 0, 0, 0.3f) };
        var first = model.Picture();
        Assert.All(first, t => Assert.Equal(new Color(0, 0, 0, 0.3f), t.Color));
        Assert.Same(first, model.Picture());
        model.Rotation = new Vector3(0, 30, 0);
        Assert.NotSame(first, model.Picture());
    }
}
