/*
 * Turns a scene into one frame on the GPU, starting from the main camera. Draw first runs Collect,
 * which fills the per-frame lists and picks the light, then paints the sky, then sends solid mesh
 * parts straight to OpenGL while putting see-through ones aside in _blended. Shadows, text,
 * particles and lines follow through rlgl's queued batch, and the parts set aside come after them.
 * Mesh parts go round that batch, so the code has to flush it before a direct draw or a change of
 * depth state. Fields such as _light, _viewGpu and the remembered uniform values carry state
 * between these steps, so the order inside Draw matters.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Chalkrun.Engine.Rendering.Color;
using EngineMaterial = Chalkrun.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Chalkrun.Raylib.Rendering;

/// <summary>
/// Draws the 3D view of the main camera: the sky, lit meshes, then (blended, without writing depth)
/// 3D text, particles, lines and see-through meshes. Everything goes to the GPU in engine coordinates;
/// <see cref="ViewProjection"/> holds the one mirror between the engine's handedness and OpenGL's.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// These two values are rlgl's own face numbers and are handed to Rlgl.SetCullFace as they are.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;
    /// <summary>
    /// Only sets how finely glyphs are rasterised. The size in the world comes from CharacterSize,
    /// which DrawText3D divides by the capital height in font pixels.
    /// </summary>
    public const int Text3DFontPixels = 96;

    /// <summary>
    /// Used only for a renderer with no materials at all; a renderer with too few leaves the extra
    /// triangle ranges undrawn.
    /// </summary>
    private static readonly EngineMaterial FallbackMaterial = new("Default", new EngineColor(0.8f, 0.8f, 0.8f));

    private readonly EngineLog _log;
    private readonly FontSet _fonts;
    private readonly MeshCache<GpuMesh> _meshes = new(GpuMesh.Upload, m => m.Release());
    /// <summary>
    /// A null value records a name that has no texture, so the lookup and its warning happen once
    /// per name. Case is ignored.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly Shader _lit;
    private readonly Shader _sky;
    /// <summary>
    /// Kept apart from _textures, so shadows and particles need no lookup by name, and Dispose has
    /// to release it separately.
    /// </summary>
    private readonly Texture2D _dot;
    private readonly LitLocations _litAt;
    private readonly SkyLocations _skyAt;

    private readonly List<LineRenderer> _lines = [];
    private readonly List<ParticleEffect> _particles = [];
    private readonly List<Text3D> _texts = [];
    private readonly List<BlobShadow> _shadows = [];
    /// <summary>
    /// Depth is a squared distance, which sorts the same way as the distance itself. Filled by
    /// DrawMeshes and read by DrawBlended in the same frame.
    /// </summary>
    private readonly List<(float Depth, RlMesh Mesh, EngineMaterial Material, Matrix4x4 Model, float Fade)> _blended = [];
    private DirectionalLight? _light;
    /// <summary>
    /// Keyed by the id of the font's texture, so 'H' is measured once per font.
    /// </summary>
    private readonly Dictionary<uint, (float CapHeight, float CapTop)> _capMetrics = [];

    private readonly record struct LitLocations(int LightDir, int LightColor, int Ambient, int Unlit, int ViewPos, int FogColor, int FogRange, int UvTransform);

    private readonly record struct SkyLocations(int Resolution, int Right, int Up, int Forward, int TanHalfFov, int Top, int Horizon, int Bottom, int SunDir, int SunColor);

    /// <summary>
    /// Loads shaders and a texture, so the window and its OpenGL context must exist before this
    /// runs.
    /// </summary>
    public SceneRenderer(EngineLog log, FontSet fonts)
    {
        _log = log;
        _fonts = fonts;
        _lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // When a shader fails to build, Raylib can hand back its default shader, which counts as
        // valid. That is why the id is compared as well.
        if (!IsShaderValid(_lit) || _lit.Id == Rlgl.GetShaderIdDefault()) log.Error("The mesh shader did not compile: meshes draw unlit.");
        _litAt = new LitLocations(Loc(_lit, "lightDir"), Loc(_lit, "lightColor"), Loc(_lit, "ambient"), Loc(_lit, "unlit"),
            Loc(_lit, "viewPos"), Loc(_lit, "fogColor"), Loc(_lit, "fogRange"), Loc(_lit, "uvTransform"));
        // With no vertex source Raylib supplies its default vertex shader, which is enough for the
        // one flat rectangle DrawSky draws.
        _sky = LoadShaderFromMemory((string?)null, Shaders.SkyFragment);
        _skyAt = new SkyLocations(Loc(_sky, "resolution"), Loc(_sky, "camRight"), Loc(_sky, "camUp"), Loc(_sky, "camForward"),
            Loc(_sky, "tanHalfFov"), Loc(_sky, "skyTop"), Loc(_sky, "skyHorizon"), Loc(_sky, "skyBottom"), Loc(_sky, "sunDir"), Loc(_sky, "sunColor"));
        _dot = LoadProcedural("dot") ?? default;
    }

    /// <summary>The game's quality level (0 to 2); blob shadows need 1 or more.</summary>
    public int Quality { get; set; } = 2;

    /// <summary>How many meshes are on the GPU (tests and diagnostics).</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>Releases, at the end of this frame, the GPU copies of meshes this frame did not draw.</summary>
    public void TrimUnused() => _meshes.Trim();

    public void EndFrame() => _meshes.EndFrame();

    public void Draw(SceneGraph scene, int width, int height, Vector2 shakePixels)
    {
        var camera = Camera.Main;
        // Without an active camera only the background is cleared. LastMeshes then keeps the
        // numbers of the last frame that had one.
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            return;
        }
        // Has to come first: the light direction just below and the lit uniforms later both read
        // the _light it picks.
        Collect(scene);
        var pose = camera.Transform;
        var position = pose.Position;
        var sky = camera.Sky;
        ClearBackground((sky?.Horizon ?? camera.BackgroundColor).ToRaylib());
        // This is the way the light travels, not the way to the sun. A scene without a light, or
        // one whose forward has no length, gets a slanted downward default.
        var lightDir = _light is { } l ? SafeNormalize(l.Transform.Forward, new Vector3(0.3f, -1f, 0.4f)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        if (sky is not null) DrawSky(camera, sky, lightDir, width, height);

        var view = ViewProjection.View(position, pose.Rotation);
        // The height is raised to at least 1 so that a window with no height does not divide by
        // zero. The shake is multiplied in after the projection, so it slides the finished picture
        // by pixels and leaves the camera where it is; the sky, drawn earlier, does not shift.
        var projection = ViewProjection.Projection(camera.FieldOfView, width / (float)Math.Max(1, height), camera.NearClip, camera.FarClip)
                         * ViewProjection.PixelShift(shakePixels, width, height);

        // The camera given here is a placeholder. The call is made for its side effects, flushing
        // the 2D batch and turning the depth test on, and the next two lines replace both matrices
        // it sets.
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // System.Numerics keeps translation in the last row and Raylib in the last column, so each
        // matrix is transposed as it crosses over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        SetLitFrameUniforms(lightDir, position, sky?.Fog ?? camera.BackgroundColor, camera.FarClip);
        Rlgl.EnableBackfaceCulling();
        // DrawPart does not use rlgl's matrix state, so it needs its own copies to build the
        // combined matrix.
        _viewGpu = Matrix4x4.Transpose(view);
        _projectionGpu = Matrix4x4.Transpose(projection);
        // The frustum takes the matrices untransposed and with the shake included, so culling
        // agrees with what is really shown.
        DrawMeshes(position, new Frustum(view * projection));

        // From here on quads may face either way, so culling is off. Depth is still tested but no
        // longer written: solid meshes hide what lies behind them, while blended things do not cut
        // holes in each other.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (Quality >= 1) DrawShadows();
        foreach (var t in _texts) DrawText3D(t, position);
        DrawParticles(pose.Right, pose.Up);
        foreach (var line in _lines)
            if (!line.DrawOnTop) DrawLine(line, position, pose.Right);
        DrawBlended();
        // Queued quads are drawn with the depth state in force at the flush, not when they were
        // queued. Without this, ordinary lines could be drawn with the depth test already off.
        Rlgl.DrawRenderBatchActive();
        if (_lines.Exists(l => l.DrawOnTop))
        {
            Rlgl.DisableDepthTest();
            foreach (var line in _lines)
                if (line.DrawOnTop) DrawLine(line, position, pose.Right);
            // Flushed before the depth test returns, or these lines would be hidden behind meshes
            // after all.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        // Puts back the state changed above, so that what is drawn next does not inherit it.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }

    /// <summary>
    /// The registries below belong to this scene. They are fetched again only when Draw is given a
    /// different one, and they are non-null once Collect has run.
    /// </summary>
    private SceneGraph? _registered;
    private ComponentRegistry<MeshRenderer>? _meshRenderers;
    private ComponentRegistry<LineRenderer>? _lineRenderers;
    private ComponentRegistry<ParticleEffect>? _particleEffects;
    private ComponentRegistry<Text3D>? _text3Ds;
    private ComponentRegistry<DirectionalLight>? _lights;
    private ComponentRegistry<BlobShadow>? _blobShadows;

    /// <summary>What is shown this frame, from the scene's registries (no walk of the scene).</summary>
    private void Collect(SceneGraph scene)
    {
        if (!ReferenceEquals(scene, _registered))
        {
            _registered = scene;
            _meshRenderers = scene.Registry<MeshRenderer>();
            _lineRenderers = scene.Registry<LineRenderer>();
            _particleEffects = scene.Registry<ParticleEffect>();
            _text3Ds = scene.Registry<Text3D>();
            _lights = scene.Registry<DirectionalLight>();
            _blobShadows = scene.Registry<BlobShadow>();
        }
        _lines.Clear();
        _particles.Clear();
        _texts.Clear();
        _shadows.Clear();
        _light = null;
        // A line needs two points to have a segment. The filters here and below keep out things
        // that would draw nothing, so later passes can stop early on an empty list.
        foreach (var l in _lineRenderers!)
            if (l.PositionCount >= 2) _lines.Add(l);
        foreach (var p in _particleEffects!)
            if (p.ParticleCount > 0) _particles.Add(p);
        foreach (var t in _text3Ds!)
            if (!string.IsNullOrEmpty(t.Text)) _texts.Add(t);
        // Only the first light the registry yields is used. With none, _light stays null and
        // default colours and direction apply.
        foreach (var d in _lights!)
        {
            _light = d;
            break;
        }
        foreach (var b in _blobShadows!)
            if (b.Opacity > 0f && b.Radius > 0f) _shadows.Add(b);
        // See-through things keep hierarchy order, as the scene walk drew them: overlaps stay the same way up.
        HierarchyOrder.Sort(_lines);
        HierarchyOrder.Sort(_particles);
        HierarchyOrder.Sort(_texts);
        HierarchyOrder.Sort(_shadows);
    }

    // ---- meshes ----

    /// <summary>Renderers drawn and left out (outside the view) in the last frame.</summary>
    public (int Drawn, int Culled) LastMeshes { get; private set; }

    /// <summary>
    /// Solid parts are drawn at once, in registry order, since the depth buffer sorts them out.
    /// See-through parts are only collected, because they must be drawn later from far to near.
    /// </summary>
    private void DrawMeshes(Vector3 cameraPosition, in Frustum frustum)
    {
        _blended.Clear();
        var drawn = 0;
        var culled = 0;
        BeginParts();
        foreach (var r in _meshRenderers!)
        {
            if (r.Mesh is not { } engineMesh) continue;
            var model = r.Transform.LocalToWorldMatrix;
            if (!frustum.Sees(engineMesh.Bounds, model))
            {
                _meshes.Touch(engineMesh);
                culled++;
                continue;
            }
            // Counts renderers whose bounds are in view, not parts, and does so before fading is
            // looked at.
            drawn++;
            var gpu = _meshes.Get(engineMesh);
            // A negative determinant means an odd number of flipped axes. Scale (-1, 1, 1) gives
            // -1 and reverses the winding; (-1, -1, 1) gives +1, which is just a half turn.
            var mirrored = model.GetDeterminant() < 0f;
            // Both factors multiply: half faded by distance at opacity 0.5 leaves 0.25. At 0.02 or
            // less the object is skipped as good as invisible.
            var fade = (r.FadeNearCamera > 0f ? NearFade(engineMesh, model, cameraPosition, r.FadeNearCamera) : 1f) * r.Opacity;
            if (fade <= 0.02f) continue;
            var pieces = gpu.Parts.Count > 1;
            foreach (var part in gpu.Parts)
            {
                var subMesh = part.SubMesh;
                // With two materials, ranges 0 and 1 use them and range 2 gets null. With an empty
                // list, each range gets the fallback.
                var material = subMesh < r.SharedMaterials.Length ? r.SharedMaterials[subMesh]
                    : r.SharedMaterials.Length == 0 ? FallbackMaterial : null;
                // A triangle range without a material of its own is not drawn.
                if (material is null) continue;
                // A large mesh comes in runs of triangles, each with its bounds: those out of view are left out.
                if (pieces && !frustum.Sees(part.Bounds, model)) continue;
                // The small margin lets an alpha just short of 1 count as solid, keeping it in the
                // cheaper pass that writes depth. Such a part is then drawn without its fade.
                if (material.Color.A * fade < 0.995f)
                {
                    // Measured to the object's origin rather than to the part, so the parts of one
                    // object share one depth.
                    _blended.Add((Vector3.DistanceSquared(cameraPosition, model.Translation), part.Mesh, material, model, fade));
                    continue;
                }
                // The view's mirror turns front faces clockwise; a mirrored object turns them back.
                SetCullFace(mirrored ? CullBack : CullFront);
                DrawPart(part.Mesh, material, model);
            }
        }
        EndParts();
        LastMeshes = (drawn, culled);
        SetCullFace(CullFront);
    }

    private void DrawBlended()
    {
        if (_blended.Count == 0) return;
        // Mesh parts bypass the batch. Text, particles and lines still queued must be drawn now,
        // or they would land on top of these meshes instead of beneath them.
        Rlgl.DrawRenderBatchActive();
        // Farthest first, because each blended part mixes with what is already on screen.
        _blended.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        BeginParts();
        foreach (var (_, mesh, material, model, fade) in _blended) DrawPart(mesh, material, model, fade);
        EndParts();
    }

    // ---- one mesh part: the lit shader stays bound for a whole pass, and only what changes is set ----

    private Matrix4x4 _viewGpu, _projectionGpu;
    /// <summary>
    /// No face has the number -1, so the first SetCullFace of a pass always reaches the GPU.
    /// </summary>
    private int _cullFace = -1;
    private uint _boundTexture;
    private Vector4 _setColor, _setUv;
    private float _setUnlit;

    private void SetCullFace(int face)
    {
        if (face == _cullFace) return;
        _cullFace = face;
        Rlgl.SetCullFace(face);
    }

    /// <summary>
    /// Forgets what was last set, because batch drawing between passes binds its own shader and
    /// textures. NaN is unequal to everything, itself included, so the first part of a pass sends
    /// each uniform. Call it before any DrawPart, and EndParts after the last.
    /// </summary>
    private void BeginParts()
    {
        _cullFace = -1;
        _boundTexture = uint.MaxValue;
        _setColor = _setUv = new Vector4(float.NaN);
        _setUnlit = float.NaN;
        Rlgl.EnableShader(_lit.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private void EndParts()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Works only between BeginParts and EndParts, which bind and unbind the lit shader. Each
    /// uniform that rarely changes is compared with the value last sent, so runs of parts with one
    /// material cost little.
    /// </summary>
    private void DrawPart(RlMesh mesh, EngineMaterial material, Matrix4x4 model, float fade = 1f)
    {
        // The colour passes through bytes and back, so a change too small to move a byte does not
        // cause a new upload.
        var c = material.Color.WithAlpha(material.Color.A * fade).ToRaylib();
        var color = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (color != _setColor) SetUniform(_lit.Locs[(int)ShaderLocationIndex.ColorDiffuse], _setColor = color, ShaderUniformDataType.Vec4);
        var offset = material.TextureOffset;
        var scale = material.TextureScale;
        // Packed as the shader setting expects: scale in x and y, offset in z and w.
        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        if (uv != _setUv) SetUniform(_litAt.UvTransform, _setUv = uv, ShaderUniformDataType.Vec4);
        var unlit = material.Unlit ? 1f : 0f;
        if (unlit != _setUnlit)
        {
            _setUnlit = unlit;
            Rlgl.SetUniform(_litAt.Unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
        }
        var texture = TextureFor(material.Texture).Id;
        if (texture != _boundTexture) Rlgl.EnableTexture(_boundTexture = texture);
        // Worked out by Raylib's own matrix code, as its DrawMesh does, so the pixels come out the same.
        var matModel = Matrix4x4.Transpose(model);
        Rlgl.SetUniformMatrix(_lit.Locs[(int)ShaderLocationIndex.MatrixModel], matModel);
        // The inverse transpose keeps normals at right angles to the surface under uneven scale.
        // Stretching x by 2 halves a normal's x, where the model matrix would double it.
        Rlgl.SetUniformMatrix(_lit.Locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        // Raymath applies the left matrix first, so this reads as model, then view, then
        // projection.
        Rlgl.SetUniformMatrix(_lit.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, _viewGpu), _projectionGpu));
        Rlgl.EnableVertexArray(mesh.VaoId);
        // The null pointer means the start of the index buffer held by the vertex array. rlgl
        // reads those indices as 16-bit.
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    private static void SetUniform(int location, Vector4 value, ShaderUniformDataType type) =>
        Rlgl.SetUniform(location, &value, (int)type, 1);

    /// <summary>How much of a mesh shows as the camera comes within <paramref name="distance"/> of its bounds.</summary>
    private static float NearFade(Engine.Rendering.Mesh mesh, Matrix4x4 model, Vector3 camera, float distance)
    {
        var (min, max) = mesh.Bounds;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        // The bits of k pick a corner: 5 is binary 101, giving max.X, min.Y, max.Z. Boxing the
        // transformed corners again gives a box along the world axes, which can be larger than a
        // rotated mesh.
        for (var k = 0; k < 8; k++)
        {
            var corner = Vector3.Transform(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z), model);
            lo = Vector3.Min(lo, corner);
            hi = Vector3.Max(hi, corner);
        }
        // Clamping the camera into the box yields the box's nearest point, so the gap is 0 when
        // the camera is inside.
        var gap = Vector3.Distance(camera, Vector3.Clamp(camera, lo, hi));
        // With a distance of 2, a gap of 0.4 gives 0, 1.4 gives 0.5 and 2.4 or more gives 1. The
        // caller passes only distances above zero.
        return Math.Clamp((gap - 0.4f) / distance, 0f, 1f);
    }

    /// <summary>
    /// These values stay in the shader program for the whole frame, so both mesh passes share them.
    /// A scene without a light gets a plain grey light and a slightly blue ambient.
    /// </summary>
    private void SetLitFrameUniforms(Vector3 lightDir, Vector3 viewPos, EngineColor fog, float far)
    {
        var lightColor = _light is { } l ? l.Color.Rgb() * l.Intensity : new Vector3(0.9f);
        var ambient = _light?.Ambient.Rgb() ?? new Vector3(0.6f, 0.62f, 0.68f);
        SetShaderValue(_lit, _litAt.LightDir, lightDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _litAt.LightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _litAt.Ambient, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _litAt.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _litAt.FogColor, fog.Rgb(), ShaderUniformDataType.Vec3);
        // Fog starts well inside the view and reaches the horizon colour before the far plane cuts anything off.
        SetShaderValue(_lit, _litAt.FogRange, new Vector2(far * 0.12f, far * 0.6f), ShaderUniformDataType.Vec2);
    }

    private Texture2D TextureFor(string? name)
    {
        // Raylib's built-in white pixel leaves the material colour unchanged. It is never put in
        // _textures, so Dispose does not unload it.
        if (name is null) return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!_textures.TryGetValue(name, out var tex))
        {
            tex = LoadProcedural(name);
            if (tex is null) _log.Warning($"Texture '{name}' is not one the window draws (checker, stripes, arrows): drawing the colour alone.");
            _textures[name] = tex;
        }
        return tex ?? TextureFor(null);
    }

    private static Texture2D? LoadProcedural(string name)
    {
        var pixels = ProceduralTextures.Pixels(name);
        if (pixels is null) return null;
        // Raylib reads the pixels through a raw pointer, so the array is pinned against the
        // garbage collector, and the finally block unpins it even if loading throws.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = ProceduralTextures.Size,
                Height = ProceduralTextures.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Mipmaps made on the CPU: Mesa in software compiles a blit for the first GPU-made set.
            var copy = ImageCopy(image);
            // ImageMipmaps reallocates the pixel memory with Raylib's own allocator, which a
            // managed array cannot take part in. It therefore works on a native copy, released
            // once the texture is uploaded.
            ImageMipmaps(ref copy);
            var tex = LoadTextureFromImage(copy);
            UnloadImage(copy);
            SetTextureFilter(tex, TextureFilter.Trilinear);
            SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
        finally
        {
            handle.Free();
        }
    }

    // ---- sky ----

    private void DrawSky(Camera camera, SkyMaterial sky, Vector3 lightDir, int width, int height)
    {
        var t = camera.Transform;
        SetShaderValue(_sky, _skyAt.Resolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _skyAt.Right, t.Right, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyAt.Up, t.Up, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyAt.Forward, t.Forward, ShaderUniformDataType.Vec3);
        // Degrees times pi over 360 is half the angle in radians: 60 gives 30 degrees and a
        // tangent of about 0.577. The clamp keeps away from 180, where the tangent runs off to
        // infinity.
        SetShaderValue(_sky, _skyAt.TanHalfFov, MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f), ShaderUniformDataType.Float);
        SetShaderValue(_sky, _skyAt.Top, sky.Top.Rgb(), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyAt.Horizon, sky.Horizon.Rgb(), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyAt.Bottom, sky.Bottom.Rgb(), ShaderUniformDataType.Vec3);
        // The sun sits where the light comes from.
        SetShaderValue(_sky, _skyAt.SunDir, -lightDir, ShaderUniformDataType.Vec3);
        // A sky without a sun sends all zeros, alpha included.
        SetShaderValue(_sky, _skyAt.SunColor, sky.Sun is { } sun ? sun.Rgba() : Vector4.Zero, ShaderUniformDataType.Vec4);
        BeginShaderMode(_sky);
        DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        EndShaderMode();
    }

    // ---- text, particles, lines ----

    private void DrawText3D(Text3D text, Vector3 cameraPosition)
    {
        if (text.CharacterSize <= 0f) return;
        var fade = text.Opacity;
        if (fade <= 0.02f) return;
        if (text.FadeNearCamera > 0f)
        {
            // Measured from the middle of the text, less about half a line of it.
            var gap = Vector3.Distance(cameraPosition, text.Transform.Position) - text.CharacterSize * 2f;
            fade *= Math.Clamp((gap - 0.4f) / text.FadeNearCamera, 0f, 1f);
            if (fade <= 0.02f) return;
        }
        var font = _fonts.Get(Text3DFontPixels);
        var (capHeight, capTop) = CapMetrics(font);
        // World units per font pixel. With capitals 70 pixels high and a CharacterSize of 0.7, s
        // is 0.01 and a capital stands 0.7 high.
        var s = text.CharacterSize / capHeight;
        var lines = TextLines.Of(text.Text);
        // In font pixels, like spacing and pen; s converts at the end. In the shift worked out
        // below, a second line raises the first by half this height and itself ends up half below,
        // so the capitals of the block as a whole are centred.
        var lineHeight = font.BaseSize * 1.05f;
        var spacing = FontSet.Spacing(font.BaseSize);
        // The first line's capitals are centred on the object; further lines go below.
        var yShift = (capTop + capHeight / 2f) * s + (lines.Length - 1) * lineHeight * s / 2f;
        var m = text.Transform.LocalToWorldMatrix;
        var c = text.Color.WithAlpha(text.Color.A * fade).ToRaylib();
        var tex = font.Texture;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            var width = FontSet.Measure(font, line, font.BaseSize).X;
            // Each line is placed by its own width, so lines of different length are aligned
            // separately.
            var pen = text.Anchor switch { TextAnchor.Left => 0f, TextAnchor.Right => -width, _ => -width / 2f };
            foreach (var rune in line.EnumerateRunes())
            {
                var index = GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[index];
                var rec = font.Recs[index];
                // The quad and its texture rectangle grow by the same padding, so soft glyph edges
                // are not cut off and the scale stays true.
                float pad = font.GlyphPadding;
                if (rune.Value != ' ')
                {
                    var x0 = (pen + g.OffsetX - pad) * s;
                    var x1 = x0 + (rec.Width + 2 * pad) * s;
                    // Font offsets grow downwards and world y upwards, hence the subtraction.
                    var y0 = yShift - (li * lineHeight + g.OffsetY - pad) * s;
                    var y1 = y0 - (rec.Height + 2 * pad) * s;
                    var u0 = (rec.X - pad) / tex.Width;
                    var u1 = (rec.X + rec.Width + pad) / tex.Width;
                    var v0 = (rec.Y - pad) / tex.Height;
                    var v1 = (rec.Y + rec.Height + pad) / tex.Height;
                    Vertex(m, x0, y0, u0, v0);
                    Vertex(m, x0, y1, u0, v1);
                    Vertex(m, x1, y1, u1, v1);
                    Vertex(m, x1, y0, u1, v0);
                }
                // Spaces skip the quad but still move the pen. A glyph whose advance is 0 moves it
                // by its width instead.
                pen += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) + spacing;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The object's matrix is applied here on the CPU, because the batch knows only the view and
    /// projection.
    /// </summary>
    private static void Vertex(Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Height of a capital and its top below the line's top, in font pixels (from the 'H').</summary>
    private (float CapHeight, float CapTop) CapMetrics(Font font)
    {
        if (_capMetrics.TryGetValue(font.Texture.Id, out var m)) return m;
        var i = GetGlyphIndex(font, 'H');
        var h = font.Recs[i].Height;
        // A font without a usable 'H' gets estimates, 67.2 and 19.2 for a base size of 96. They
        // keep DrawText3D from dividing by zero.
        m = h > 0 ? (h, font.Glyphs[i].OffsetY) : (font.BaseSize * 0.7f, font.BaseSize * 0.2f);
        _capMetrics[font.Texture.Id] = m;
        return m;
    }

    private void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var b in _shadows)
        {
            // The square lies flat in the object's own xz plane, so it moves, tilts and scales
            // with the object. The dot texture turns it into a soft disc.
            var m = b.Transform.LocalToWorldMatrix;
            var o = b.Offset;
            var r = b.Radius;
            Rlgl.Color4ub(0, 0, 0, MeshPacking.ToByte(Math.Clamp(b.Opacity, 0f, 1f)));
            Corner(Vector3.Transform(o + new Vector3(-r, 0, -r), m), 0, 0);
            Corner(Vector3.Transform(o + new Vector3(r, 0, -r), m), 1, 0);
            Corner(Vector3.Transform(o + new Vector3(r, 0, r), m), 1, 1);
            Corner(Vector3.Transform(o + new Vector3(-r, 0, r), m), 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The camera's right and up span each quad, so particles always lie parallel to the picture.
    /// </summary>
    private void DrawParticles(Vector3 right, Vector3 up)
    {
        if (_particles.Count == 0) return;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var effect in _particles)
        {
            foreach (ref readonly var p in effect.Particles)
            {
                var half = effect.SizeOf(p) / 2f;
                if (half <= 0f) continue;
                var c = effect.ColorOf(p).ToRaylib();
                if (c.A == 0) continue;
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.Position - r - u, 0, 1);
                Corner(p.Position + r - u, 1, 1);
                Corner(p.Position + r + u, 1, 0);
                Corner(p.Position - r + u, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A ribbon through the line's points, turned towards the camera at every point; with its
    /// rim first, and round ends and joins when asked.</summary>
    private void DrawLine(LineRenderer line, Vector3 cameraPosition, Vector3 cameraRight)
    {
        var n = line.PositionCount;
        _linePoints.Clear();
        for (var i = 0; i < n; i++) _linePoints.Add(line.GetWorldPosition(i));
        // A width of zero or less still gives a hair-thin ribbon rather than none.
        var half = MathF.Max(line.Width, 0.001f) / 2f;
        // The wider rim goes first and the line covers its middle. Depth is not being written, so
        // the rim cannot block the ribbon drawn over it.
        if (line.OutlineColor is { A: > 0 } rim && line.OutlineWidth > 0)
            DrawRibbon(_linePoints, half + line.OutlineWidth, rim, line.RoundCaps, cameraPosition, cameraRight);
        DrawRibbon(_linePoints, half, line.Color, line.RoundCaps, cameraPosition, cameraRight);
    }

    private readonly List<Vector3> _linePoints = [];

    private static void DrawRibbon(List<Vector3> pts, float half, Engine.Rendering.Color color, bool round, Vector3 cameraPosition, Vector3 cameraRight)
    {
        var n = pts.Count;
        var c = color.ToRaylib();
        if (c.A == 0 || n < 2) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Each quad's far edge is kept as the next one's near edge, so neighbouring segments meet
        // without a crack. Four points give three quads.
        var prevSide = Side(pts, 0, cameraPosition, cameraRight) * half;
        for (var i = 0; i + 1 < n; i++)
        {
            var side = Side(pts, i + 1, cameraPosition, cameraRight) * half;
            Corner(pts[i] - prevSide, 0, 0);
            Corner(pts[i] + prevSide, 0, 1);
            Corner(pts[i + 1] + side, 1, 1);
            Corner(pts[i + 1] - side, 1, 0);
            prevSide = side;
        }
        Rlgl.End();
        if (round)
        {
            // A disc at every point closes the gaps at sharp turns and rounds both ends.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            const int segments = 10;
            for (var i = 0; i < n; i++)
            {
                var p = pts[i];
                var toCamera = SafeNormalize(cameraPosition - p, Vector3.UnitZ);
                // u and v are both at right angles to the view direction, which turns the disc to
                // the camera. Looking straight along the y axis makes the cross product vanish, so
                // the camera's right steps in.
                var u = SafeNormalize(Vector3.Cross(toCamera, Vector3.UnitY), cameraRight) * half;
                // u already carries the half width, so it is normalised first; otherwise that
                // width would count twice.
                var v = Vector3.Cross(Vector3.Normalize(u), toCamera) * half;
                var previous = p + u;
                // Ten triangles of 36 degrees each fan out from the centre. The last angle is a
                // full turn, which lands back on p + u and closes the disc.
                for (var k = 1; k <= segments; k++)
                {
                    var a = k * MathF.Tau / segments;
                    var next = p + u * MathF.Cos(a) + v * MathF.Sin(a);
                    Corner(p, 0.5f, 0.5f);
                    Corner(next, 0.5f, 0.5f);
                    Corner(previous, 0.5f, 0.5f);
                    previous = next;
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static Vector3 Side(List<Vector3> pts, int i, Vector3 cameraPosition, Vector3 fallback)
    {
        // An inner point takes its direction from both neighbours, which splits the angle at a
        // bend; an end point uses its only one. The cross product with the direction to the camera
        // then points across the ribbon.
        var tangent = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
        var side = Vector3.Cross(tangent, cameraPosition - pts[i]);
        return SafeNormalize(side, fallback);
    }

    /// <summary>
    /// The limit is on the squared length, so anything up to a millionth long counts as having no
    /// direction. The fallback must have a length itself, or the result is NaN.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Normalize(fallback);

    private static int Loc(Shader shader, string name) => GetShaderLocation(shader, name);

    /// <summary>
    /// Needs the OpenGL context still open. The font set came from the caller and is left alone.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var t in _textures.Values)
            if (t is { } tex) UnloadTexture(tex);
        _textures.Clear();
        if (_dot.Id != 0) UnloadTexture(_dot);
        UnloadShader(_lit);
        UnloadShader(_sky);
    }
}
