using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Rendering;

/// <summary>Text standing in the world, in the object's x-y plane, read from behind its forward axis.</summary>
public sealed class Text3D : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a capital letter in world units.</summary>
    public float CharacterSize = 1f;
    public TextAnchor Anchor = TextAnchor.Center;
    public bool Bold = true;
    /// <summary>Metres over which the text fades as the camera comes right up to it (0: never).</summary>
    public float FadeNearCamera;
    /// <summary>Share of its colour's opacity the text is drawn with (1: as it is).</summary>
    public float Opacity = 1f;
}
