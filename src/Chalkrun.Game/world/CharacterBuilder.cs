/*
 * Builds the runner's figures from primitive meshes and a digit glyph, together with the state
 * machine that moves them. BuildFigure creates a tree of named joints, hangs the visible parts
 * from them and attaches an Animator, whose controller is built once and shared by all figures.
 * The controller's states call the pose methods, which address joints by name ("Body", "LegL",
 * "ArmR"), so a renamed joint must be renamed in the poses too. BuildNumberVolume is separate and
 * makes the trigger box. Figures come back active; choosing which one is shown is up to the
 * caller.
 */
using System.Numerics;
using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.World;

/// <summary>The runner: a chalk digit with eyes, arms and legs, one figure per digit, each with its own
/// state machine. Only the carried digit's figure is shown.</summary>
public static class CharacterBuilder
{
    /// <summary>
    /// Eyes and shoulders are placed as fractions of this height and follow a change; their
    /// sideways offsets are fixed.
    /// </summary>
    public const float DigitHeight = 1.15f;
    /// <summary>
    /// Sets the hip height, the body's base and the shin mesh together, so the legs still reach the
    /// ground when it changes.
    /// </summary>
    private const float LegLength = 0.42f;

    /// <summary>
    /// Indexed by digit, so it needs ten entries, and a digit outside 0 to 9 throws in BuildFigure.
    /// </summary>
    public static readonly Color[] DigitColors =
    [
        Color.FromHex("#FF5E5B"), Color.FromHex("#FFB627"), Color.FromHex("#3DDC97"), Color.FromHex("#4EA8FF"),
        Color.FromHex("#B57BFF"), Color.FromHex("#FF7BC8"), Color.FromHex("#FF8F3F"), Color.FromHex("#2EC4B6"),
        Color.FromHex("#7C83FD"), Color.FromHex("#F25F5C"),
    ];

    /// <summary>
    /// Built when the first figure asks for it. The pose methods are static and get their target as
    /// an argument, so one controller can serve every figure.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(BuildController);

    /// <summary>The figure of one digit, under <paramref name="parent"/>, facing +z.</summary>
    public static (SceneObject Figure, Animator Animator) BuildFigure(int digit, Transform parent)
    {
        var figure = SceneObject.Create("Number" + digit, parent);
        var body = SceneObject.Create("Body", figure.Transform);
        body.Transform.LocalPosition = new Vector3(0, LegLength, 0);
        var glyph = SceneObject.Create("Glyph", body.Transform);
        AddRenderer(glyph, DigitGlyphs.Mesh(digit, DigitHeight, 0.1f), new Material("Digit " + digit, DigitColors[digit]));
        // Must follow AddRenderer, since it reads the mesh back from the renderer. The plain glyph
        // is the one for a view from behind; the front view needs the mirrored mesh to read
        // correctly.
        glyph.AddComponent(new ReadableGlyph
        {
            fromBehind = glyph.GetComponent<MeshRenderer>()!.Mesh,
            fromFront = DigitGlyphs.Mesh(digit, DigitHeight, 0.1f, mirrored: true),
        });

        // Eyes on the front, where the camera sees them on the home screen.
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = SceneObject.Create(side < 0 ? "EyeL" : "EyeR", body.Transform);
            eye.Transform.LocalPosition = new Vector3(side * 0.11f, DigitHeight * 0.8f, 0.1f);
            AddRenderer(eye, Shared.EyeWhite, Shared.White);
            var pupil = SceneObject.Create("Pupil", eye.Transform);
            pupil.Transform.LocalPosition = new Vector3(0, 0, 0.055f);
            AddRenderer(pupil, Shared.Pupil, Shared.Black);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "L" : "R";
            // An empty joint at the top of the leg: turning it swings shin and foot together
            // around the hip. It hangs from the figure, not the body, so a pose that lifts the
            // body must lift the legs itself.
            var hip = SceneObject.Create("Leg" + name, figure.Transform);
            hip.Transform.LocalPosition = new Vector3(side * 0.12f, LegLength, 0);
            var leg = SceneObject.Create("Shin", hip.Transform);
            leg.Transform.LocalPosition = new Vector3(0, -LegLength / 2f, 0);
            AddRenderer(leg, Shared.Leg, Shared.Limb);
            var foot = SceneObject.Create("Foot", hip.Transform);
            // The centre ends up 0.04 above the figure's origin (0.42 - 0.42 + 0.04), half the
            // shoe's height of 0.08, so the sole rests at zero.
            foot.Transform.LocalPosition = new Vector3(0, -LegLength + 0.04f, 0.05f);
            AddRenderer(foot, Shared.Foot, Shared.Shoe);

            // A child of the body, unlike the hip, so the arms follow each lean and bob without
            // being moved by the pose.
            var shoulder = SceneObject.Create("Arm" + name, body.Transform);
            shoulder.Transform.LocalPosition = new Vector3(side * 0.3f, DigitHeight * 0.5f, 0);
            var arm = SceneObject.Create("Forearm", shoulder.Transform);
            arm.Transform.LocalPosition = new Vector3(side * 0.1f, -0.14f, 0);
            arm.Transform.LocalRotation = Rotations.Euler(0, 0, side * 25f);
            AddRenderer(arm, Shared.Arm, Shared.Limb);
            var hand = SceneObject.Create("Hand", shoulder.Transform);
            hand.Transform.LocalPosition = new Vector3(side * 0.2f, -0.3f, 0);
            AddRenderer(hand, Shared.Hand, Shared.White);
        }

        var animator = figure.AddComponent(new Animator { Controller = Controller.Value });
        return (figure, animator);
    }

    /// <summary>The character's trigger volume that every track piece reacts to.</summary>
    public static SceneObject BuildNumberVolume(Transform parent)
    {
        var volume = SceneObject.Create("NumberVolume", parent);
        volume.Tag = Tags.Number;
        // With a height of 1.6 the box spans 0.1 to 1.7 above the parent, leaving a gap to the
        // ground.
        volume.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.7f, 1.6f, 0.5f) });
        volume.AddComponent(new Body { IsKinematic = true });
        return volume;
    }

    private static void AddRenderer(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });

    // States for every trigger and bool the run sends; poses swing the limbs around their joints.
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Idle");
        // The number after each pose is the state's length. Several poses repeat it as a literal,
        // such as 0.7 in Jump, 0.9 in WallRun and 0.6 in Land, so change both together.
        c.Add(new AnimatorState("Idle", Idle, 2f))
            .Add(new AnimatorState("Run", (p, t) => RunPose(p, t, 1f), 0.5f))
            .Add(new AnimatorState("FeverRun", (p, t) => RunPose(p, t, 1.4f), 0.36f))
            .Add(new AnimatorState("Jumper", Jump, 0.7f, loop: false))
            .Add(new AnimatorState("WallRun_L", (p, t) => WallRun(p, t, -1), 0.9f, loop: false))
            .Add(new AnimatorState("WallRun_R", (p, t) => WallRun(p, t, 1), 0.9f, loop: false))
            .Add(new AnimatorState("FinishJump", Jump, 0.6f, loop: false))
            .Add(new AnimatorState("Falling", Falling, 1f))
            .Add(new AnimatorState("Land", Land, 0.6f, loop: false))
            .Add(new AnimatorState("Store", Store, 1.6f))
            .Add(new AnimatorState("Cheer", Cheer, 0.8f));
        // The rows with a null source name no starting state, so their triggers are not tied to
        // one. FeverRun is entered only from Run: a jump during fever ends in Run first and moves
        // on while the bool is still true. Store and Cheer are likewise entered only from Idle.
        c.Add(new AnimatorTransition(null, "Idle") { Trigger = "Idle" })
            .Add(new AnimatorTransition(null, "Run") { Trigger = "Run" })
            .Add(new AnimatorTransition(null, "Jumper") { Trigger = "Jumper" })
            .Add(new AnimatorTransition(null, "WallRun_L") { Trigger = "WallRun_L" })
            .Add(new AnimatorTransition(null, "WallRun_R") { Trigger = "WallRun_R" })
            .Add(new AnimatorTransition(null, "FinishJump") { Trigger = "FinishJump" })
            .Add(new AnimatorTransition(null, "Falling") { Trigger = "StartFalling" })
            .Add(new AnimatorTransition(null, "Land") { Trigger = "Land" })
            .Add(new AnimatorTransition("Run", "FeverRun") { Condition = ("FeverRun", true) })
            .Add(new AnimatorTransition("FeverRun", "Run") { Condition = ("FeverRun", false) })
            .Add(new AnimatorTransition("Idle", "Store") { Condition = ("isStoreActive", true) })
            .Add(new AnimatorTransition("Store", "Idle") { Condition = ("isStoreActive", false) })
            .Add(new AnimatorTransition("Jumper", "Run") { OnEnd = true })
            .Add(new AnimatorTransition("WallRun_L", "Run") { OnEnd = true })
            .Add(new AnimatorTransition("WallRun_R", "Run") { OnEnd = true })
            .Add(new AnimatorTransition("Land", "Idle") { OnEnd = true })
            .Add(new AnimatorTransition("Idle", "Cheer") { Condition = (Run.EndScreenCheer.Bool, true) })
            .Add(new AnimatorTransition("Cheer", "Idle") { Condition = (Run.EndScreenCheer.Bool, false) });
        return c;
    }

    private static void Idle(PoseWriter p, float t)
    {
        // The sine repeats every 2 units of time, the length of the Idle state, so the loop closes
        // without a jump.
        var breathe = MathF.Sin(t * MathF.PI) * 0.02f;
        p.Move("Body", new Vector3(0, breathe, 0));
        p.Rotate("ArmL", new Vector3(0, 0, -8 + MathF.Sin(t * MathF.PI) * 4));
        p.Rotate("ArmR", new Vector3(0, 0, 8 - MathF.Sin(t * MathF.PI) * 4));
    }

    private static void RunPose(PoseWriter p, float t, float vigour)
    {
        // One full stride takes 0.5. At t = 0.125 the sine is 1, so with vigour 1 LegL is at 38
        // degrees, LegR at -38 and the arms at 34.2 against their own side's leg. Vigour widens
        // the swing but does not quicken it.
        var cycle = t / 0.5f * 2 * MathF.PI;
        var swing = MathF.Sin(cycle) * 38f * vigour;
        p.Rotate("LegL", new Vector3(swing, 0, 0));
        p.Rotate("LegR", new Vector3(-swing, 0, 0));
        p.Rotate("ArmL", new Vector3(-swing * 0.9f, 0, -6));
        p.Rotate("ArmR", new Vector3(swing * 0.9f, 0, 6));
        // The absolute value makes the body rise twice per stride, once for each leg's reach.
        p.Move("Body", new Vector3(0, MathF.Abs(MathF.Sin(cycle)) * 0.07f * vigour, 0));
        p.Rotate("Body", new Vector3(6 * vigour, MathF.Sin(cycle) * 4, 0));
    }

    private static void Jump(PoseWriter p, float t)
    {
        // Rises from 0 to 1 at t = 0.35 and returns to 0 at 0.7; the clamp holds it there for
        // later times.
        var k = MathF.Sin(Math.Clamp(t / 0.7f, 0, 1) * MathF.PI);
        p.Move("Body", new Vector3(0, k * 0.6f, 0));
        // The legs get the same lift as the body because they are not its children; without it the
        // body would leave them behind.
        p.Move("LegL", new Vector3(0, k * 0.6f, 0));
        p.Move("LegR", new Vector3(0, k * 0.6f, 0));
        p.Rotate("LegL", new Vector3(-50 * k, 0, 0));
        p.Rotate("LegR", new Vector3(-20 * k, 0, 0));
        p.Rotate("ArmL", new Vector3(0, 0, -140 * k));
        p.Rotate("ArmR", new Vector3(0, 0, 140 * k));
    }

    private static void WallRun(PoseWriter p, float t, int side)
    {
        RunPose(p, t, 1.1f);
        // The lean grows to 35 degrees at t = 0.45 and is gone at 0.9. Its sign is opposite to
        // side: +35 around z for WallRun_L, -35 for WallRun_R.
        var k = MathF.Sin(Math.Clamp(t / 0.9f, 0, 1) * MathF.PI);
        p.Rotate("Body", new Vector3(6, 0, -side * 35 * k));
    }

    private static void Falling(PoseWriter p, float t)
    {
        var flap = MathF.Sin(t * 10) * 15;
        p.Rotate("ArmL", new Vector3(0, 0, -120 + flap));
        p.Rotate("ArmR", new Vector3(0, 0, 120 - flap));
        p.Rotate("LegL", new Vector3(-25, 0, 0));
        p.Rotate("LegR", new Vector3(15, 0, 0));
    }

    private static void Land(PoseWriter p, float t)
    {
        // Runs from 1 down to 0: the body starts 0.15 low and straightens up while the arms go
        // from 90 to 150 degrees. At t = 0.3 they are 0.075 low and at 120.
        var k = 1 - Math.Clamp(t / 0.6f, 0, 1);
        p.Move("Body", new Vector3(0, -0.15f * k, 0));
        p.Rotate("ArmL", new Vector3(0, 0, -150 + 60 * k));
        p.Rotate("ArmR", new Vector3(0, 0, 150 - 60 * k));
    }

    /// <summary>The end screen's joy: small hops with both arms up, waving.</summary>
    private static void Cheer(PoseWriter p, float t)
    {
        // One hop fills the 0.8 of the Cheer state, highest at 0.4, and the arms wave twice in
        // that time. Both are back at zero when the state loops.
        var hop = MathF.Abs(MathF.Sin(t * MathF.PI / 0.8f));
        var wave = MathF.Sin(t * MathF.PI * 2f / 0.4f) * 18f;
        p.Move("Body", new Vector3(0, 0.18f * hop, 0));
        p.Rotate("ArmL", new Vector3(0, 0, -150 + wave));
        p.Rotate("ArmR", new Vector3(0, 0, 150 - wave));
    }

    private static void Store(PoseWriter p, float t)
    {
        // A full sway takes 1.6, the length of the Store state: the body turns 20 degrees each way
        // while the right arm moves between 30 and 90.
        var k = MathF.Sin(t * MathF.PI / 0.8f);
        p.Rotate("Body", new Vector3(0, k * 20, 0));
        p.Rotate("ArmR", new Vector3(0, 0, 60 + k * 30));
    }

    /// <summary>
    /// Created once and used by every figure, so altering one of these materials recolours all
    /// runners. The glyph's material is made per figure instead.
    /// </summary>
    private static class Shared
    {
        public static readonly Mesh EyeWhite = Primitives.Sphere(12, 8, 0.075f);
        public static readonly Mesh Pupil = Primitives.Sphere(10, 6, 0.035f);
        public static readonly Mesh Leg = Primitives.Capsule(10, 0.05f, LegLength);
        public static readonly Mesh Foot = Primitives.Cube(new Vector3(0.12f, 0.08f, 0.2f));
        public static readonly Mesh Arm = Primitives.Capsule(10, 0.045f, 0.32f);
        public static readonly Mesh Hand = Primitives.Sphere(10, 6, 0.06f);
        public static readonly Material White = new("White", Color.White);
        public static readonly Material Black = new("Pupil", Color.FromHex("#222222"));
        public static readonly Material Limb = new("Limb", Color.FromHex("#3A3A46"));
        public static readonly Material Shoe = new("Shoe", Color.FromHex("#FF4D6D"));
    }
}
