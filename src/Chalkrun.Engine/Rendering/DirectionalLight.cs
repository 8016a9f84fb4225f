using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Rendering;

/// <summary>Sunlight: a direction (the object's forward axis), a colour and the ambient share.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.55f, 0.58f, 0.65f);
}
