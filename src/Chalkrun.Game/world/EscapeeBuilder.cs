/*
 * Assembles the template of the figure the runner chases, as a tree of scene objects whose nesting
 * decides what moves together. The root carries the path follower, blob shadow and catch volume;
 * under it a hop node is raised by EscapeeStride, and the scaled figure hangs from that. Build
 * passes one PathFollower to both EscapeeControl and EscapeeStride, and the stride's reading of
 * its speed drives the "Running" flag that switches the two animation states. The poses find body
 * parts by object name, so names given in BuildFigure must match those in Wait and Run. Meshes,
 * materials and the animator controller are shared between figures, while the striped digit is
 * built anew each time.
 */
using System.Numerics;
using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.World;

/// <summary>
/// The escapee: a runaway digit in black and white prison stripes with a bandit's mask, a sack of
/// coins over its shoulder, on legs like the runner's. It waits on the track ahead of the runner and
/// hops over the walls it meets. Its volume, tagged "Escapee", is where the runner catches it.
/// </summary>
public static class EscapeeBuilder
{
    /// <summary>
    /// Multiplies the stroke coordinates and the brush radius, and places mask, arms and sack, so a
    /// change here keeps the parts in proportion.
    /// </summary>
    public const float DigitHeight = 1.05f;
    private const float LegLength = 0.4f;
    /// <summary>
    /// Length of one colour band measured along a stroke, not vertically, so bands follow the
    /// curves of the digit.
    /// </summary>
    private const float StripeHeight = 0.13f;
    /// <summary>Track units ahead of the runner where the escapee waits.</summary>
    public const float Lead = 20f;
    /// <summary>Bigger than the runner, so that it reads at the 10 to 20 metres it keeps ahead.</summary>
    public const float Scale = 1.5f;

    public static readonly Color StripeDark = Color.FromHex("#23232E");
    public static readonly Color StripeLight = Color.FromHex("#F7F7F2");
    public static readonly Color Sack = Color.FromHex("#C98B4E");

    /// <summary>
    /// Built on first use and then reused by each figure. Map templates are built in the
    /// background, and Lazy's default mode lets only one thread run the factory.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(BuildController);

    /// <summary>The escapee of a map (a template), standing where the chase starts on <paramref name="path"/>.</summary>
    public static SceneObject Build(int digit, TrackPath path)
    {
        var root = SceneObject.CreateTemplate("Escapee");
        root.Transform.Position = path.GetPointAtDistance(Lead, EndOfPathInstruction.Stop);
        root.Transform.Rotation = path.GetRotationAtDistance(Lead, EndOfPathInstruction.Stop);
        // On the root rather than the hop node, so the shadow stays on the road while the figure
        // is in the air.
        root.AddComponent(new BlobShadow { Radius = 0.5f * Scale, Opacity = 0.26f });
        // Speed 0 keeps it waiting: EscapeeStride plays the run only above 0.01.
        var follower = root.AddComponent(new PathFollower { isEscapeObject = true, speed = 0, endOfPathInstruction = EndOfPathInstruction.Stop });
        root.AddComponent(new EscapeeControl { pathFollower = follower });

        // A node of its own because EscapeeStride overwrites its local position each update; on
        // the root that would undo the placement along the path.
        var hop = SceneObject.Create("Hop", root.Transform);
        var figure = BuildFigure(digit, hop.Transform);
        // Only the figure is scaled. The volume's size and the stride's hop height therefore stay
        // in track units and need separate tuning when Scale changes.
        figure.Transform.LocalScale = new Vector3(Scale);
        // BuildFigure has already added the Animator, so the lookup finds it; the stride needs it
        // to set "Running" and the playback speed.
        hop.AddComponent(new EscapeeStride { follower = follower, animator = figure.GetComponent<Animator>() });

        var volume = SceneObject.Create("CatchVolume", root.Transform);
        volume.Tag = Tags.Escapee;
        // Centred at half its height, so it spans 0 to 2.4 above the track; legs and digit height
        // come to (0.4 + 1.05) * 1.5 = 2.175. As a child of the root it stays down when the figure
        // hops over a wall.
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.8f, 2.4f, 1.2f), Center = new Vector3(0, 1.2f, 0) });
        volume.AddComponent<TriggerControl>();
        return root;
    }

    /// <summary>The burst where the escapee is caught: gold coins and white chalk dust.</summary>
    public static SceneObject CatchParticle()
    {
        var t = SceneObject.CreateTemplate("Escapee catch");
        t.AddComponent(new ParticleEffect
        {
            Burst = 90, StartSpeed = 5f, StartLifetime = 0.8f, StartSize = 0.22f, GravityModifier = 0.5f, ShapeRadius = 0.5f,
            StartColor = Palette.Gold, StartColorAlt = Color.White, Duration = 0.1f,
        });
        t.AddComponent<ParticleAutoDestruct>();
        return t;
    }

    /// <summary>
    /// Builds the joints as empty pivots with the visible meshes offset below them, so that
    /// rotating a pivot swings the limb from its end. Legs hang from the figure and arms from the
    /// body: the body can bob and turn without dragging the feet along.
    /// </summary>
    private static SceneObject BuildFigure(int digit, Transform parent)
    {
        var figure = SceneObject.Create("Figure", parent);
        var body = SceneObject.Create("Body", figure.Transform);
        body.Transform.LocalPosition = new Vector3(0, LegLength, 0);
        var glyph = SceneObject.Create("Glyph", body.Transform);
        glyph.AddComponent(new MeshRenderer { Mesh = StripedGlyph(digit), SharedMaterial = Shared.VertexColours });

        // The bandit's mask across its face, with eyes: it looks back at the runner while it waits.
        var mask = SceneObject.Create("Mask", body.Transform);
        // The brush radius is 0.105, so at 0.11 the mask's centre lies just in front of the
        // digit's surface and the strokes do not swallow it.
        mask.Transform.LocalPosition = new Vector3(0, DigitHeight * 0.8f, 0.11f);
        mask.AddComponent(new MeshRenderer { Mesh = Shared.Mask, SharedMaterial = Shared.MaskColour });
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = SceneObject.Create(side < 0 ? "EyeL" : "EyeR", mask.Transform);
            eye.Transform.LocalPosition = new Vector3(side * 0.1f, 0, 0.04f);
            eye.AddComponent(new MeshRenderer { Mesh = Shared.Eye, SharedMaterial = Shared.White });
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "L" : "R";
            var hip = SceneObject.Create("Leg" + name, figure.Transform);
            // The hip sits one leg length up. The shin is centred half a leg below it, and the
            // foot's centre is at -0.36 with a height of 0.08, which puts the sole at -0.4, level
            // with the figure's origin.
            hip.Transform.LocalPosition = new Vector3(side * 0.12f, LegLength, 0);
            var leg = SceneObject.Create("Shin", hip.Transform);
            leg.Transform.LocalPosition = new Vector3(0, -LegLength / 2f, 0);
            leg.AddComponent(new MeshRenderer { Mesh = Shared.Leg, SharedMaterial = Shared.MaskColour });
            var foot = SceneObject.Create("Foot", hip.Transform);
            foot.Transform.LocalPosition = new Vector3(0, -LegLength + 0.04f, 0.05f);
            foot.AddComponent(new MeshRenderer { Mesh = Shared.Foot, SharedMaterial = Shared.Shoe });

            var shoulder = SceneObject.Create("Arm" + name, body.Transform);
            shoulder.Transform.LocalPosition = new Vector3(side * 0.28f, DigitHeight * 0.5f, 0);
            var arm = SceneObject.Create("Forearm", shoulder.Transform);
            arm.Transform.LocalPosition = new Vector3(side * 0.1f, -0.14f, 0);
            arm.Transform.LocalRotation = Rotations.Euler(0, 0, side * 25f);
            arm.AddComponent(new MeshRenderer { Mesh = Shared.Arm, SharedMaterial = Shared.MaskColour });
            var hand = SceneObject.Create("Hand", shoulder.Transform);
            hand.Transform.LocalPosition = new Vector3(side * 0.2f, -0.3f, 0);
            hand.AddComponent(new MeshRenderer { Mesh = Shared.Hand, SharedMaterial = Shared.White });
        }

        // The loot: a sack of coins on a stick over the right shoulder, where the runner behind sees it.
        var loot = SceneObject.Create("Sack", body.Transform);
        loot.Transform.LocalPosition = new Vector3(0.3f, DigitHeight * 0.95f, -0.28f);
        loot.AddComponent(new MeshRenderer { Mesh = Shared.SackMesh.Value, SharedMaterial = Shared.VertexColours });

        figure.AddComponent(new Animator { Controller = Controller.Value });
        return figure;
    }

    /// <summary>The digit swept as a round brush (as the runner's digits are), in bands along its strokes.</summary>
    private static Mesh StripedGlyph(int digit)
    {
        // The colour set on the builder applies to the shapes added after it, so each WithColor
        // must come before its tube or sphere.
        var b = new MeshBuilder("Escapee " + digit);
        var radius = 0.1f * DigitHeight;
        foreach (var stroke in DigitGlyphs.Strokes(digit))
        {
            // Pieces of at most 0.035 are much shorter than a 0.13 band. Each takes a single
            // colour, so short pieces keep the band edges close to where they belong.
            var pts = Subdivided(stroke.Select(p => new Vector3(p.X * DigitHeight, p.Y * DigitHeight, 0)).ToList(), 0.035f);
            // Restarts for each stroke, so every stroke begins with a dark band.
            var along = 0f;
            for (var i = 0; i < pts.Count; i++)
            {
                if (i > 0)
                {
                    var step = Vector3.Distance(pts[i - 1], pts[i]);
                    // The tube is coloured by its midpoint, the spheres by their own position,
                    // which keeps a band edge within half a piece of its true place.
                    b.WithColor(Stripe(along + step / 2));
                    DigitGlyphs.AddTube(b, pts[i - 1], pts[i], radius, 10);
                    along += step;
                }
                b.WithColor(Stripe(along));
                // A sphere at each point rounds the stroke's ends and fills the wedge left between
                // two tubes at a bend.
                b.AddSphere(pts[i], radius, 10, 6);
            }
        }
        return b.Build();
    }

    /// <summary>
    /// Even bands are dark and odd ones light: along 0.2 gives 0.2 / 0.13 = 1.53, floored to 1, so
    /// light. Lengths here start at 0 and only grow, so the remainder is not negative.
    /// </summary>
    private static Color Stripe(float along) => (int)MathF.Floor(along / StripeHeight) % 2 == 0 ? StripeDark : StripeLight;

    /// <summary>
    /// Splits each segment evenly into pieces no longer than step and keeps the given points. A
    /// segment of 0.1 with step 0.035 gives ceil(2.86) = 3 pieces. Two equal points still give n =
    /// 1, which avoids dividing by zero. The list must hold at least one point, or the first index
    /// throws.
    /// </summary>
    private static List<Vector3> Subdivided(List<Vector3> points, float step)
    {
        var result = new List<Vector3> { points[0] };
        for (var i = 1; i < points.Count; i++)
        {
            var n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(points[i - 1], points[i]) / step));
            for (var k = 1; k <= n; k++) result.Add(Vector3.Lerp(points[i - 1], points[i], k / (float)n));
        }
        return result;
    }

    /// <summary>
    /// "Wait" and "Run" switch on the one flag EscapeeStride sets. The 0.46 given to the run state
    /// is also the divisor in Run; change both together or the stride will jump where it loops.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Wait");
        c.Add(new AnimatorState("Wait", Wait, 2f))
            .Add(new AnimatorState("Run", Run, 0.46f));
        c.Add(new AnimatorTransition("Wait", "Run") { Condition = ("Running", true) })
            .Add(new AnimatorTransition("Run", "Wait") { Condition = ("Running", false) });
        return c;
    }

    // Waiting: it bounces on its toes and looks back over its shoulder at the runner.
    private static void Wait(PoseWriter p, float t)
    {
        // Over the state's 2 seconds this sine completes two cycles and the slower one in the turn
        // completes one, so the pose ends where it began. The body's yaw sways between 130 and 170
        // degrees.
        var k = MathF.Sin(t * MathF.PI * 2);
        p.Move("Body", new Vector3(0, MathF.Abs(k) * 0.05f, 0));
        p.Rotate("Body", new Vector3(0, 150 + 20 * MathF.Sin(t * MathF.PI), 0));
        p.Rotate("ArmL", new Vector3(0, 0, -20 + k * 10));
        p.Rotate("ArmR", new Vector3(0, 0, 20 - k * 10));
    }

    /// <summary>
    /// One stride as t goes from 0 to 0.46: at 0.115 the sine peaks and the legs stand at 42 and
    /// -42 degrees. Each arm swings against the leg on its side, the right one, beside the sack, by
    /// only 16.8 degrees. The absolute sine lifts the body twice per stride, once for each step.
    /// </summary>
    private static void Run(PoseWriter p, float t)
    {
        var cycle = t / 0.46f * 2 * MathF.PI;
        var swing = MathF.Sin(cycle) * 42f;
        p.Rotate("LegL", new Vector3(swing, 0, 0));
        p.Rotate("LegR", new Vector3(-swing, 0, 0));
        p.Rotate("ArmL", new Vector3(-swing, 0, -10));
        p.Rotate("ArmR", new Vector3(swing * 0.4f, 0, 10));
        p.Move("Body", new Vector3(0, MathF.Abs(MathF.Sin(cycle)) * 0.08f, 0));
        p.Rotate("Body", new Vector3(10, MathF.Sin(cycle) * 6, MathF.Sin(cycle) * 4));
    }

    /// <summary>
    /// Holds what is the same for every figure, so building another adds no copies of these meshes
    /// and materials.
    /// </summary>
    private static class Shared
    {
        /// <summary>
        /// White because the digit and the sack carry their colours in their meshes.
        /// </summary>
        public static readonly Material VertexColours = new("Escapee", Color.White);
        public static readonly Material MaskColour = new("Escapee mask", StripeDark);
        public static readonly Material White = new("Escapee eyes", Color.White);
        public static readonly Material Shoe = new("Escapee shoe", Color.FromHex("#FFD23F"));
        public static readonly Mesh Mask = Primitives.Cube(new Vector3(0.46f, 0.14f, 0.06f));
        public static readonly Mesh Eye = Primitives.Sphere(10, 6, 0.045f);
        public static readonly Mesh Leg = Primitives.Capsule(10, 0.05f, LegLength);
        public static readonly Mesh Foot = Primitives.Cube(new Vector3(0.12f, 0.08f, 0.2f));
        public static readonly Mesh Arm = Primitives.Capsule(10, 0.045f, 0.32f);
        public static readonly Mesh Hand = Primitives.Sphere(10, 6, 0.06f);

        public static readonly Lazy<Mesh> SackMesh = new(() =>
        {
            var b = new MeshBuilder("Sack");
            b.WithColor(Color.FromHex("#7A5230"));
            // The stick runs from low in front of the shoulder up and back to the sack.
            DigitGlyphs.AddTube(b, new Vector3(-0.3f, -0.35f, 0.22f), new Vector3(0.05f, 0.05f, -0.02f), 0.025f, 8);
            b.WithColor(Sack);
            b.AddSphere(new Vector3(0.08f, 0.12f, -0.04f), 0.2f, 12, 8);
            b.AddCylinder(new Vector3(0.04f, 0.3f, -0.02f), 0.07f, 0.04f, 0.08f, 10);
            b.WithColor(Palette.Gold);
            // Its centre is 0.21 behind the ball's centre, just beyond the 0.2 radius, so the gold
            // shows outside the cloth.
            b.AddCylinder(new Vector3(0.08f, 0.12f, -0.25f), 0.1f, 0.1f, 0.02f, 14);
            return b.Build();
        });
    }
}
