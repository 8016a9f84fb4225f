using System.Numerics;

namespace Chalkrun.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional procedural texture and its offset and tiling.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }
    public Color Color { get; set; }

    /// <summary>Name of a procedural texture the window host knows ("checker", "stripes", "arrows", ...); null for none.</summary>
    public string? Texture { get; set; }

    /// <summary>Texture offsets by property name; "_MainTex" is the main texture.</summary>
    public Dictionary<string, Vector2> TextureOffsets { get; } = new() { ["_MainTex"] = Vector2.Zero };

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn without lighting (signs, glowing bits).</summary>
    public bool Unlit { get; set; }

    public Vector2 TextureOffset
    {
        get => TextureOffsets["_MainTex"];
        set => TextureOffsets["_MainTex"] = value;
    }

    public void SetTextureOffset(string property, Vector2 offset) => TextureOffsets[property] = offset;

    public Vector2 GetTextureOffset(string property) => TextureOffsets.GetValueOrDefault(property);

    /// <summary>A copy of its own, for one object to change without touching the others.</summary>
    public Material Clone()
    {
        var m = new Material(Name + " (copy)", Color) { Texture = Texture, TextureScale = TextureScale, Unlit = Unlit };
        foreach (var (k, v) in TextureOffsets) m.TextureOffsets[k] = v;
        return m;
    }
}
