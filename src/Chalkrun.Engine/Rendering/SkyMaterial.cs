namespace Chalkrun.Engine.Rendering;

/// <summary>The background of a scene: a vertical gradient with an optional sun.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, Color bottom)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Bottom = bottom;
    }

    public string Name { get; }
    public Color Top { get; set; }
    public Color Horizon { get; set; }
    public Color Bottom { get; set; }
    public Color? Sun { get; set; }

    /// <summary>Colour of the distance fog that blends the ground into the horizon.</summary>
    public Color Fog => Horizon;
}
