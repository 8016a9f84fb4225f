/*
 * Builds six small props from primitive shapes and hands them to a FitnessScript as one ordered
 * list. Build goes through the indices 0 to 5, and for each takes the name, place and turn from
 * parallel arrays and the shape from the switch in Mesh. An index must therefore mean the same
 * object in all four, and the order of the list is the order of reveal. All props share one white
 * material, as their colours are in their meshes.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.World;

/// <summary>
/// The fitness objects on the ground beside the runner's start, where the home screen shows them, in
/// the order the jump upgrades reveal them (alternating sides, the nearest first), and the sparkle of a
/// reveal. The scene keeps them at a tenth of their size, as <see cref="FitnessScript"/> expects.
/// </summary>
public static class FitnessBuilder
{
    /// <summary>
    /// Adding an object means raising this and extending Names, Places, Turns and the switch in
    /// Mesh; a short array throws, while a missing case silently yields another trophy.
    /// </summary>
    public const int Count = 6;

    public static readonly string[] Names = ["Dumbbell", "Kettlebell", "Medicine ball", "Weight plates", "Water bottle", "Trophy"];

    /// <summary>Where each stands, beside the start (the runner faces +z, the home camera looks back at it,
    /// so +x is on the screen's left).</summary>
    private static readonly Vector3[] Places =
    [
        new(-0.95f, 0, 0.35f), new(0.95f, 0, 0.35f), new(-1.4f, 0, -0.15f), new(1.4f, 0, -0.15f), new(-1.55f, 0, -0.95f), new(1.55f, 0, -0.95f),
    ];

    /// <summary>
    /// Degrees about the vertical axis, by the same index as Places.
    /// </summary>
    private static readonly float[] Turns = [25, -30, 0, 15, 0, -10];

    public static FitnessScript Build(SceneGraph scene, Vector3 start)
    {
        var root = scene.Create("FitnessObjects");
        // Set on the root, so Places are offsets from the runner's start.
        root.Transform.Position = start;
        var material = new Material("Fitness", Color.White);
        var items = new List<SceneObject>();
        for (var i = 0; i < Count; i++)
        {
            var item = SceneObject.Create(Names[i], root.Transform);
            item.Transform.LocalPosition = Places[i];
            item.Transform.LocalRotation = Rotations.Euler(0, Turns[i], 0);
            item.Transform.LocalScale = new Vector3(0.1f);
            item.AddComponent(new MeshRenderer { Mesh = Mesh(i), SharedMaterial = material });
            items.Add(item);
        }
        // The list is filled before the component is created, so the script gets all the items at
        // once.
        return root.AddComponent(new FitnessScript { fitnesObjects = items, revealParticle = Sparkle() });
    }

    private static SceneObject Sparkle()
    {
        var template = SceneObject.CreateTemplate("Reveal sparkle");
        template.AddComponent(new ParticleEffect
        {
            Burst = 26, Shape = ParticleShape.Cone, ConeAngle = 35f, StartSpeed = 3f, StartLifetime = 0.6f, StartSize = 0.12f,
            GravityModifier = 0.5f, StartColor = Palette.Gold, StartColorAlt = Color.White, Duration = 0.1f,
        });
        template.AddComponent<ParticleAutoDestruct>();
        return template;
    }

    private static readonly Color Steel = Color.FromHex("#9AA5B1");
    private static readonly Color Iron = Color.FromHex("#2E3440");

    /// <summary>Each object standing on y = 0, about half a metre in size.</summary>
    public static Mesh Mesh(int i)
    {
        // An index outside 0 to 5 throws here, before the switch, so the default case is reached
        // only by 5.
        var b = new MeshBuilder(Names[i]);
        // Lays an upright cylinder along x. It stands on the left of the product so that the
        // rotation comes first; the other way round, the lift of 0.1 would turn into a sideways
        // shift.
        var across = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        switch (i)
        {
            case 0: // dumbbell lying on the ground
                b.WithColor(Steel);
                // The bar's height of 0.1 equals the radius of the weights, which therefore just
                // touch the ground.
                b.AddMesh(Primitives.Cylinder(12, 0.03f, 0.5f), across * Matrix4x4.CreateTranslation(0, 0.1f, 0));
                b.WithColor(Color.FromHex("#3A86FF"));
                foreach (var x in new[] { -0.17f, 0.17f })
                    b.AddMesh(Primitives.Cylinder(16, 0.1f, 0.1f), across * Matrix4x4.CreateTranslation(x, 0.1f, 0));
                break;
            case 1: // kettlebell
                b.WithColor(Iron);
                b.AddSphere(new Vector3(0, 0.16f, 0), 0.16f, 16, 10);
                b.AddCylinder(new Vector3(0, 0.015f, 0), 0.12f, 0.12f, 0.03f, 16);
                // The handle is half an ellipse in ten steps of 18 degrees, from (0.1, 0.3) over
                // the top at 0.42 to (-0.1, 0.3). The ball's surface is at about 0.285 there, so
                // the ends of the tube, 0.025 thick in radius, meet it.
                for (var k = 0; k < 10; k++)
                {
                    var a0 = MathF.PI * k / 10f;
                    var a1 = MathF.PI * (k + 1) / 10f;
                    DigitGlyphs.AddTube(b, new Vector3(MathF.Cos(a0) * 0.1f, 0.3f + MathF.Sin(a0) * 0.12f, 0),
                        new Vector3(MathF.Cos(a1) * 0.1f, 0.3f + MathF.Sin(a1) * 0.12f, 0), 0.025f, 8);
                }
                break;
            case 2: // medicine ball with a dark band
                b.WithColor(Color.FromHex("#E63946"));
                b.AddSphere(new Vector3(0, 0.19f, 0), 0.19f, 18, 12);
                b.WithColor(Iron);
                // Slightly wider than the ball's 0.19, so the band shows instead of sinking into
                // it.
                b.AddCylinder(new Vector3(0, 0.19f, 0), 0.193f, 0.193f, 0.05f, 18);
                break;
            case 3: // a stack of weight plates
                Color[] plates = [Color.FromHex("#E63946"), Color.FromHex("#3A86FF"), Color.FromHex("#FFC93C"), Color.FromHex("#3DDC97")];
                for (var k = 0; k < 4; k++)
                {
                    b.WithColor(plates[k]);
                    // Plates shrink from radius 0.22 to 0.115 going up. They are 0.055 thick at a
                    // spacing of 0.06, which leaves a thin gap that tells them apart.
                    b.AddCylinder(new Vector3(0, 0.03f + k * 0.06f, 0), 0.22f - k * 0.035f, 0.22f - k * 0.035f, 0.055f, 20);
                }
                b.WithColor(Steel);
                // Centred at half its length, the rod runs from the ground to 0.5, well above the
                // top plate at about 0.24.
                b.AddCylinder(new Vector3(0, 0.25f, 0), 0.025f, 0.025f, 0.5f, 10);
                break;
            case 4: // water bottle
                b.WithColor(Color.FromHex("#4EA8FF"));
                b.AddCylinder(new Vector3(0, 0.17f, 0), 0.08f, 0.08f, 0.34f, 16);
                // The shoulder starts where the body ends, at 0.34, and narrows from 0.08 to 0.035
                // at 0.40.
                b.AddCylinder(new Vector3(0, 0.37f, 0), 0.08f, 0.035f, 0.06f, 16);
                b.WithColor(Color.White);
                // The white label is 0.003 wider than the body, so it lies over the blue.
                b.AddCylinder(new Vector3(0, 0.17f, 0), 0.083f, 0.083f, 0.1f, 16);
                b.WithColor(Color.FromHex("#FF6B3D"));
                b.AddCylinder(new Vector3(0, 0.42f, 0), 0.04f, 0.04f, 0.05f, 12);
                break;
            default: // trophy: a gold cup on a dark base
                b.WithColor(Iron);
                b.AddBox(new Vector3(0, 0.05f, 0), new Vector3(0.24f, 0.1f, 0.24f));
                b.WithColor(Palette.Gold);
                b.AddCylinder(new Vector3(0, 0.16f, 0), 0.04f, 0.03f, 0.12f, 12);
                // Base, stem and cup stack without gaps, meeting at 0.1 and 0.22; the cup then
                // widens from 0.06 to 0.16.
                b.AddCylinder(new Vector3(0, 0.33f, 0), 0.06f, 0.16f, 0.22f, 18);
                foreach (var side in new[] { -1f, 1f })
                    for (var k = 0; k < 6; k++)
                    {
                        // Each handle is a half circle in six steps of 30 degrees, from the bottom
                        // (-90) outwards to the top (90). Side mirrors it: the right one bulges to
                        // x = 0.22, the left to -0.22.
                        var a0 = -MathF.PI / 2f + MathF.PI * k / 6f;
                        var a1 = -MathF.PI / 2f + MathF.PI * (k + 1) / 6f;
                        DigitGlyphs.AddTube(b, new Vector3(side * (0.15f + MathF.Cos(a0) * 0.07f), 0.35f + MathF.Sin(a0) * 0.07f, 0),
                            new Vector3(side * (0.15f + MathF.Cos(a1) * 0.07f), 0.35f + MathF.Sin(a1) * 0.07f, 0), 0.018f, 6);
                    }
                break;
        }
        return b.Build();
    }
}
