using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Store;

namespace Chalkrun.Game.World;

/// <summary>
/// The hats and necklaces the store sells, as meshes made here, and their holders on the runner: one
/// set of items that rides on the body of whichever digit figure is shown, so every digit wears them
/// and they bob, lean and jump with it.
/// </summary>
public static class Wearables
{
    public const int HatCount = 8;
    public const int NecklaceCount = 8;

    /// <summary>Where a hat sits, in the body's space: the top of a digit.</summary>
    public const float HatBase = CharacterBuilder.DigitHeight + 0.03f;
    /// <summary>Where a necklace hangs: below the eyes, round the digit.</summary>
    public const float NeckHeight = CharacterBuilder.DigitHeight * 0.64f;

    public static readonly string[] HatNames = ["Cap", "Top hat", "Cowboy hat", "Crown", "Party hat", "Beanie", "Chef's hat", "Horned helmet"];
    public static readonly string[] NecklaceNames = ["Gold chain", "Pearls", "Scarf", "Medal", "Rainbow beads", "Heart", "Flower garland", "Tooth cord"];

    private static readonly Lazy<Mesh[]> HatMeshes = new(() => Enumerable.Range(0, HatCount).Select(BuildHat).ToArray());
    private static readonly Lazy<Mesh[]> NecklaceMeshes = new(() => Enumerable.Range(0, NecklaceCount).Select(BuildNecklace).ToArray());
    private static readonly Material ItemMaterial = new("Wearable", Color.White);

    public static Mesh Hat(int slot) => HatMeshes.Value[slot];
    public static Mesh Necklace(int slot) => NecklaceMeshes.Value[slot];

    /// <summary>The holder on the character, with the store's box of items (all hidden until worn).</summary>
    public static ObjectBox Build(Transform character, IReadOnlyList<SceneObject> figures)
    {
        var holder = SceneObject.Create("Wearables", character);
        holder.AddComponent(new WornItemsFollowBody { figures = [.. figures] });
        var hats = SceneObject.Create("Hats", holder.Transform);
        var necklaces = SceneObject.Create("Necklaces", holder.Transform);
        for (var i = 0; i < HatCount; i++) Item(HatNames[i], Hat(i), hats.Transform);
        for (var i = 0; i < NecklaceCount; i++) Item(NecklaceNames[i], Necklace(i), necklaces.Transform);
        return new ObjectBox { HatParent = hats, NecklaceParent = necklaces };
    }

    private static void Item(string name, Mesh mesh, Transform parent)
    {
        var item = SceneObject.Create(name, parent);
        item.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = ItemMaterial });
        item.SetActive(false);
    }

    // ---- hats: surfaces of revolution round y, standing on HatBase, the front towards +z ----

    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color GoldDark = Color.FromHex("#E09A1A");

    private static Mesh BuildHat(int slot)
    {
        var b = new MeshBuilder("Hat " + slot);
        var o = new Vector3(0, HatBase, 0);
        switch (slot)
        {
            case 0: // cap: a red dome, its peak to the front, a white button
                b.WithColor(Color.FromHex("#E63946"));
                Lathe(b, o, [(0, -0.02f), (0.27f, -0.02f), (0.27f, 0.04f), (0.24f, 0.13f), (0.16f, 0.2f), (0.07f, 0.235f), (0, 0.24f)]);
                b.WithColor(Color.FromHex("#B71C2C"));
                b.AddBox(o + new Vector3(0, 0.0f, 0.3f), new Vector3(0.38f, 0.035f, 0.24f), Rotations.Euler(-8, 0, 0));
                b.WithColor(Color.White);
                b.AddSphere(o + new Vector3(0, 0.245f, 0), 0.035f, 8, 5);
                break;
            case 1: // top hat: black with a red band
                b.WithColor(Color.FromHex("#23232E"));
                Lathe(b, o, [(0, -0.02f), (0.4f, -0.02f), (0.42f, 0.01f), (0.23f, 0.02f), (0.22f, 0.46f), (0, 0.46f)]);
                b.WithColor(Color.FromHex("#E63946"));
                Lathe(b, o, [(0.228f, 0.03f), (0.228f, 0.11f)]);
                break;
            case 2: // cowboy hat: a wide brown brim turned up at the sides, a dented crown
                b.WithColor(Color.FromHex("#A0612B"));
                Lathe(b, o, [(0, -0.02f), (0.44f, -0.02f), (0.5f, 0.06f), (0.46f, 0.05f), (0.24f, 0.02f), (0.21f, 0.25f), (0.12f, 0.28f), (0.05f, 0.24f), (0, 0.25f)]);
                b.WithColor(Color.FromHex("#5B3417"));
                Lathe(b, o, [(0.232f, 0.03f), (0.226f, 0.08f)]);
                break;
            case 3: // crown: a gold band with points and gems
                b.WithColor(Gold);
                Lathe(b, o, [(0, -0.02f), (0.25f, -0.02f), (0.26f, 0.14f), (0.22f, 0.14f), (0.21f, 0.03f), (0, 0.03f)]);
                for (var k = 0; k < 6; k++)
                {
                    var a = k * MathF.PI / 3f + MathF.PI / 2f;
                    var at = o + new Vector3(MathF.Cos(a) * 0.235f, 0.2f, MathF.Sin(a) * 0.235f);
                    b.WithColor(Gold);
                    b.AddCylinder(at, 0.06f, 0.005f, 0.13f, 8);
                    b.WithColor(GoldDark);
                    b.AddSphere(at + new Vector3(0, 0.075f, 0), 0.022f, 8, 5);
                    b.WithColor(k % 2 == 0 ? Color.FromHex("#E63946") : Color.FromHex("#3A86FF"));
                    b.AddSphere(o + new Vector3(MathF.Cos(a) * 0.262f, 0.07f, MathF.Sin(a) * 0.262f), 0.035f, 8, 5);
                }
                break;
            case 4: // party hat: a striped cone with a pompom
                Color[] stripes = [Color.FromHex("#FF5E9C"), Color.FromHex("#FFD23F"), Color.FromHex("#3DDCDA")];
                b.WithColor(stripes[0]);
                Lathe(b, o, [(0, -0.01f), (0.21f, -0.01f)]);
                for (var k = 0; k < 6; k++)
                {
                    var y0 = k * 0.085f;
                    var y1 = y0 + 0.085f;
                    b.WithColor(stripes[k % 3]);
                    Lathe(b, o, [(0.21f * (1 - y0 / 0.52f), y0 - 0.01f), (0.21f * (1 - y1 / 0.52f), y1 - 0.01f)]);
                }
                b.WithColor(Color.White);
                b.AddSphere(o + new Vector3(0, 0.53f, 0), 0.055f, 10, 6);
                break;
            case 5: // beanie: a knitted blue dome, a turned-up band and a pompom
                b.WithColor(Color.FromHex("#3A86FF"));
                Lathe(b, o, [(0, 0.05f), (0.25f, 0.05f), (0.25f, 0.1f), (0.22f, 0.2f), (0.14f, 0.27f), (0, 0.29f)]);
                b.WithColor(Color.FromHex("#F1F1F1"));
                Lathe(b, o, [(0, -0.03f), (0.275f, -0.03f), (0.28f, 0.1f), (0, 0.1f)]);
                b.WithColor(Color.FromHex("#FFB627"));
                b.AddSphere(o + new Vector3(0, 0.31f, 0), 0.075f, 10, 6);
                break;
            case 6: // chef's hat: a white band and a puffed top
                b.WithColor(Color.FromHex("#FAFAFA"));
                Lathe(b, o, [(0, -0.02f), (0.2f, -0.02f), (0.21f, 0.18f), (0, 0.18f)]);
                b.WithColor(Color.FromHex("#EDEDED"));
                for (var k = 0; k < 6; k++)
                {
                    var a = k * MathF.PI / 3f;
                    b.AddSphere(o + new Vector3(MathF.Cos(a) * 0.15f, 0.26f, MathF.Sin(a) * 0.15f), 0.12f, 12, 7);
                }
                b.AddSphere(o + new Vector3(0, 0.3f, 0), 0.15f, 12, 7);
                break;
            default: // horned helmet: a steel dome, a band with rivets, two horns
                b.WithColor(Color.FromHex("#9AA5B1"));
                Lathe(b, o, [(0, -0.02f), (0.26f, -0.02f), (0.26f, 0.06f), (0.23f, 0.16f), (0.15f, 0.23f), (0, 0.255f)]);
                b.WithColor(Color.FromHex("#C58B4B"));
                Lathe(b, o, [(0, -0.035f), (0.272f, -0.035f), (0.272f, 0.05f), (0, 0.05f)]);
                b.WithColor(Color.FromHex("#FFF3D6"));
                foreach (var side in new[] { -1f, 1f })
                {
                    var turn = Matrix4x4.CreateRotationZ(-side * 0.9f) * Matrix4x4.CreateTranslation(o + new Vector3(side * 0.3f, 0.16f, 0));
                    b.AddMesh(Primitives.Cone(10, 0.065f, 0.26f), turn);
                }
                break;
        }
        return b.Build();
    }

    // ---- necklaces: round the digit below its eyes, dipping at the front ----

    private static Mesh BuildNecklace(int slot)
    {
        var b = new MeshBuilder("Necklace " + slot);
        switch (slot)
        {
            case 0: // gold chain with a medallion
                b.WithColor(Gold);
                Cord(b, 0.025f);
                b.WithColor(GoldDark);
                Disc(b, Front() + new Vector3(0, -0.08f, 0.02f), 0.085f, 0.03f);
                b.WithColor(Gold);
                Disc(b, Front() + new Vector3(0, -0.08f, 0.04f), 0.06f, 0.02f);
                break;
            case 1: // pearls
                b.WithColor(Color.FromHex("#F4F1EA"));
                Beads(b, 30, 0.045f, _ => Color.FromHex("#F4F1EA"));
                break;
            case 2: // scarf: a thick red wrap and its end hanging in front
                b.WithColor(Color.FromHex("#E63946"));
                Cord(b, 0.065f);
                b.WithColor(Color.FromHex("#C1121F"));
                b.AddBox(Front() + new Vector3(0.13f, -0.17f, 0.02f), new Vector3(0.13f, 0.3f, 0.04f), Rotations.Euler(0, 0, 8));
                b.WithColor(Color.FromHex("#FFD23F"));
                b.AddBox(Front() + new Vector3(0.145f, -0.29f, 0.045f), new Vector3(0.13f, 0.035f, 0.01f), Rotations.Euler(0, 0, 8));
                break;
            case 3: // medal on a blue ribbon
                b.WithColor(Color.FromHex("#3A86FF"));
                Cord(b, 0.04f);
                b.WithColor(Gold);
                Disc(b, Front() + new Vector3(0, -0.12f, 0.03f), 0.11f, 0.035f);
                b.WithColor(Color.FromHex("#E63946"));
                Disc(b, Front() + new Vector3(0, -0.12f, 0.055f), 0.05f, 0.02f);
                break;
            case 4: // rainbow beads
                Color[] rainbow =
                [
                    Color.FromHex("#FF595E"), Color.FromHex("#FF924C"), Color.FromHex("#FFCA3A"), Color.FromHex("#8AC926"),
                    Color.FromHex("#1982C4"), Color.FromHex("#6A4C93"),
                ];
                Beads(b, 24, 0.055f, k => rainbow[k % rainbow.Length]);
                break;
            case 5: // silver chain with a red heart
                b.WithColor(Color.FromHex("#C9D1D9"));
                Cord(b, 0.02f);
                b.WithColor(Color.FromHex("#FF2E63"));
                var heart = Front() + new Vector3(0, -0.07f, 0.03f);
                b.AddSphere(heart + new Vector3(-0.04f, 0, 0), 0.05f, 10, 6);
                b.AddSphere(heart + new Vector3(0.04f, 0, 0), 0.05f, 10, 6);
                b.AddMesh(Primitives.Cone(12, 0.085f, 0.12f), Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(heart + new Vector3(0, -0.045f, 0)));
                break;
            case 6: // flower garland
                Color[] flowers = [Color.FromHex("#FF7BC8"), Color.FromHex("#FFD23F"), Color.FromHex("#FF924C"), Color.FromHex("#FFFFFF")];
                Beads(b, 18, 0.07f, k => flowers[k % flowers.Length]);
                break;
            default: // tooth cord: a dark cord with white teeth hanging from the front
                b.WithColor(Color.FromHex("#3B2F2F"));
                Cord(b, 0.022f);
                b.WithColor(Color.FromHex("#FFF8E7"));
                for (var k = -2; k <= 2; k++)
                {
                    var at = RingPoint(MathF.PI / 2f + k * 0.32f) + new Vector3(0, -0.06f, 0.01f);
                    b.AddMesh(Primitives.Cone(8, 0.035f, 0.11f), Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(at));
                }
                break;
        }
        return b.Build();
    }

    private const float RingX = 0.47f;
    private const float RingZ = 0.21f;

    /// <summary>A point of the necklace's ring at angle <paramref name="a"/> (π/2 is the front): an oval
    /// round the digit that hangs a little lower in front.</summary>
    private static Vector3 RingPoint(float a) =>
        new(MathF.Cos(a) * RingX, NeckHeight - 0.06f * MathF.Max(0, MathF.Sin(a)), MathF.Sin(a) * RingZ);

    private static Vector3 Front() => RingPoint(MathF.PI / 2f);

    private static void Cord(MeshBuilder b, float radius)
    {
        const int segments = 28;
        for (var k = 0; k < segments; k++)
        {
            var a0 = RingPoint(2 * MathF.PI * k / segments);
            var a1 = RingPoint(2 * MathF.PI * (k + 1) / segments);
            DigitGlyphs.AddTube(b, a0, a1, radius, 8);
            b.AddSphere(a0, radius, 8, 5);
        }
    }

    private static void Beads(MeshBuilder b, int count, float radius, Func<int, Color> color)
    {
        for (var k = 0; k < count; k++)
        {
            b.WithColor(color(k));
            b.AddSphere(RingPoint(2 * MathF.PI * k / count), radius, 10, 6);
        }
    }

    /// <summary>A flat disc facing the front.</summary>
    private static void Disc(MeshBuilder b, Vector3 center, float radius, float thickness) =>
        b.AddMesh(Primitives.Cylinder(16, radius, thickness), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center));

    /// <summary>A closed surface of revolution round y through <paramref name="profile"/> (radius, height) points.</summary>
    private static void Lathe(MeshBuilder b, Vector3 origin, (float R, float Y)[] profile, int segments = 18)
    {
        for (var p = 0; p + 1 < profile.Length; p++)
        {
            var (r0, y0) = profile[p];
            var (r1, y1) = profile[p + 1];
            for (var s = 0; s < segments; s++)
            {
                var a0 = 2 * MathF.PI * s / segments;
                var a1 = 2 * MathF.PI * (s + 1) / segments;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                var mid = Vector3.Normalize(d0 + d1);
                // Outwards from the profile's direction of travel: up-going sides face out, in-going tops face up.
                var normal = mid * (y1 - y0) + Vector3.UnitY * (r0 - r1);
                if (normal.LengthSquared() < 1e-10f) continue;
                b.AddQuad(origin + d0 * r0 + Vector3.UnitY * y0, origin + d0 * r1 + Vector3.UnitY * y1,
                    origin + d1 * r1 + Vector3.UnitY * y1, origin + d1 * r0 + Vector3.UnitY * y0, Vector3.Normalize(normal));
            }
        }
    }
}
