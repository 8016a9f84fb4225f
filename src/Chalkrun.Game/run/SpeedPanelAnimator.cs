using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Run;

/// <summary>Scrolls the arrows of a speed panel: the second material's texture moves along its second axis.</summary>
public sealed class SpeedPanelAnimator : Component
{
    [Transient] public Material? textureMat;
    public string textureName = "_MainTex";
    public Vector2 offset;
    public float speed = 2f;

    protected override void Start()
    {
        var materials = GetComponent<MeshRenderer>()?.Materials;
        textureMat = materials is { Length: > 1 } ? materials[1] : null;
    }

    protected override void LateUpdate()
    {
        if (textureMat is null) return;
        // Grows without bound; the texture wraps.
        offset += new Vector2(0, speed * Engine.Time.DeltaTime);
        textureMat.SetTextureOffset(textureName, offset);
    }
}
