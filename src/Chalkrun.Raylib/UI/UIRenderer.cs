using System.Numerics;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Raylib.Rendering;
using Chalkrun.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Chalkrun.Engine.Rendering.Color;

namespace Chalkrun.Raylib.UI;

/// <summary>
/// Draws every enabled canvas over the 3D view, lowest sort order first. Within a canvas the hierarchy
/// is drawn depth first, parents before children and later siblings over earlier ones, skipping hidden
/// objects and disabled components, so the picture matches what <see cref="UIRaycast"/> hits.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    /// <summary>Outline width as a share of the text's size.</summary>
    private const float RimShare = 0.06f;

    private readonly FontSet fonts;
    private readonly EngineLog log;
    private readonly Shader _textField;
    private readonly int _outlineColorAt;
    private readonly int _outlineWidthAt;

    public UIRenderer(FontSet fonts, EngineLog log)
    {
        this.fonts = fonts;
        this.log = log;
        _textField = LoadShaderFromMemory((string?)null, Shaders.TextFieldFragment);
        _outlineColorAt = GetShaderLocation(_textField, "outlineColor");
        _outlineWidthAt = GetShaderLocation(_textField, "outlineWidth");
        if (!IsShaderValid(_textField) || _textField.Id == Rlgl.GetShaderIdDefault() || _outlineColorAt < 0)
        {
            log.Warning("The text shader did not compile: text is drawn from plain glyphs.");
            _outlineColorAt = -1;
        }
    }

    private bool FieldText => _outlineColorAt >= 0 && _textField.Id != Rlgl.GetShaderIdDefault();

    public void Dispose()
    {
        if (_textField.Id != 0 && _textField.Id != Rlgl.GetShaderIdDefault()) UnloadShader(_textField);
        foreach (var (texture, _) in _icons.Values) UnloadRenderTexture(texture);
        _icons.Clear();
    }

    // ---- icons drawn once into textures ----
    // A vector icon is a few filled shapes; hundreds of them (a coin flight) cost a software renderer dearly.
    // An icon drawn many times in a frame, at one size and colour, is drawn once into a texture and then as
    // one quad each, all in one batch. A few icons stay vector shapes: switching textures for each costs more.

    private readonly record struct IconKey(string Name, int Size, byte R, byte G, byte B);

    private const int MaxCachedIconSize = 256;
    private const int MaxCachedIcons = 128;
    /// <summary>Uses of one icon in a frame from which the next frames draw it from a texture.</summary>
    private const int ManyIcons = 12;
    private readonly Dictionary<IconKey, (RenderTexture2D Texture, long LastUsed)> _icons = [];
    private Dictionary<IconKey, int> _usesThisFrame = [];
    private Dictionary<IconKey, int> _usesLastFrame = [];
    private readonly HashSet<IconKey> _iconsWanted = [];
    private long _frame;

    /// <summary>Draws an icon from its texture; false (and the texture is made after the pass) when there is none yet.</summary>
    private bool DrawCachedIcon(string name, Rectangle r, Color color)
    {
        var s = MathF.Min(r.Width, r.Height);
        var size = (int)MathF.Round(s);
        if (size < 2 || size > MaxCachedIconSize) return false;
        var key = new IconKey(name, size, color.R, color.G, color.B);
        _usesThisFrame[key] = _usesThisFrame.GetValueOrDefault(key) + 1;
        if (_usesLastFrame.GetValueOrDefault(key) < ManyIcons) return false;
        if (!_icons.TryGetValue(key, out var cached))
        {
            _iconsWanted.Add(key);
            return false;
        }
        _icons[key] = (cached.Texture, _frame);
        var dest = new Rectangle(r.X + (r.Width - s) / 2f, r.Y + (r.Height - s) / 2f, s, s);
        // Render textures come out upside down: the source is read from the bottom.
        DrawTexturePro(cached.Texture.Texture, new Rectangle(0, 0, size, -size), dest, Vector2.Zero, 0f, new Color((byte)255, (byte)255, (byte)255, color.A));
        return true;
    }

    /// <summary>Draws the icons first seen this frame into their textures; called after the interface pass,
    /// when no transform or clip of an element is in force.</summary>
    public void PrepareIcons()
    {
        _frame++;
        (_usesLastFrame, _usesThisFrame) = (_usesThisFrame, _usesLastFrame);
        _usesThisFrame.Clear();
        if (_iconsWanted.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var key in _iconsWanted)
        {
            var texture = LoadRenderTexture(key.Size, key.Size);
            if (texture.Id == 0) continue;
            SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            BeginTextureMode(texture);
            ClearBackground(new Color((byte)0, (byte)0, (byte)0, (byte)0));
            // Opaque in the texture: the element's own transparency is applied when the quad is drawn.
            Icons.Draw(key.Name, new Rectangle(0, 0, key.Size, key.Size), new Color(key.R, key.G, key.B, (byte)255));
            EndTextureMode();
            _icons[key] = (texture, _frame);
        }
        _iconsWanted.Clear();
        while (_icons.Count > MaxCachedIcons)
        {
            var oldest = _icons.MinBy(kv => kv.Value.LastUsed);
            UnloadRenderTexture(oldest.Value.Texture);
            _icons.Remove(oldest.Key);
        }
    }

    private readonly HashSet<string> _unknownIcons = [];
    private readonly List<Canvas> _canvases = [];
    private int _height;

    private SceneGraph? _registered;
    private ComponentRegistry<Canvas>? _shownCanvases;

    public void Draw(SceneGraph scene, int width, int height)
    {
        _height = height;
        if (!ReferenceEquals(scene, _registered))
        {
            _registered = scene;
            _shownCanvases = scene.Registry<Canvas>();
        }
        _canvases.Clear();
        foreach (var c in _shownCanvases!) _canvases.Add(c);
        // Lowest order first; canvases of the same order in hierarchy order. An insertion sort: a handful, mostly in order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            for (; j >= 0 && DrawsAfter(_canvases[j], c); j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = c;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in _canvases) Visit(canvas.SceneObject, canvas, EngineColor.White, root: true);
        // Shapes wind either way; culling must stay off until the batch holding them is drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : HierarchyOrder.Compare(a.Transform, b.Transform) > 0;

    private void Visit(SceneObject obj, Canvas canvas, EngineColor tint, bool root)
    {
        // What was destroyed this frame is gone for the player already (its replacement may stand in its place).
        if (!obj.ActiveSelf || obj.IsDestroyPending) return;
        // A canvas inside another is drawn in its own turn.
        if (!root && obj.GetComponent<Canvas>() is not null) return;
        if (obj.GetComponent<UIButton>() is { Enabled: true, Interactable: false } button) tint *= button.DisabledTint;

        var rect = obj.GetComponent<UIRect>();
        var turned = rect is not null && TurnAboutPivot(rect);
        if (rect is not null)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case UIImage image: DrawImage(image, rect.ScreenRect, tint); break;
                    case UISlider slider: DrawSlider(slider, rect.ScreenRect, tint); break;
                    case UIModel model: DrawModel(model, rect.ScreenRect, tint); break;
                    case UIText text: DrawText(text, rect, canvas, tint); break;
                }
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].SceneObject, canvas, tint, root: false);
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>
    /// An element turned about z turns with its children about its pivot. Layout ignores rotation, so
    /// the turn is applied as a drawing transform pushed while the element and its children are drawn.
    /// </summary>
    private bool TurnAboutPivot(UIRect rect)
    {
        var degrees = Rotations.ToEuler(rect.Transform.LocalRotation).Z;
        if (degrees > 180f) degrees -= 360f;
        if (MathF.Abs(degrees) < 0.01f) return false;
        var pivot = ScreenSpace.ToWindow(rect.ToScreen(rect.PivotPosition), _height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0);
        // Counter-clockwise on the engine's y-up screen is clockwise in Raylib's y-down window.
        Rlgl.Rotatef(-degrees, 0, 0, 1);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        return true;
    }

    private void DrawImage(UIImage image, Rect screen, EngineColor tint)
    {
        var color = (image.Color * image.Tint * tint).ToRaylib();
        var r = ScreenSpace.ToWindow(screen, _height);
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        var amount = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (amount <= 0f) return;
        if (amount >= 1f)
        {
            DrawShape(image, r, color);
            return;
        }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (BeginClip(new Rectangle(r.X, r.Y, r.Width * amount, r.Height)))
                {
                    DrawShape(image, r, color);
                    EndScissorMode();
                }
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up, as the engine's screen does.
                if (BeginClip(new Rectangle(r.X, r.Y + r.Height * (1f - amount), r.Width, r.Height * amount)))
                {
                    DrawShape(image, r, color);
                    EndScissorMode();
                }
                break;
            case FillMethod.Radial:
                DrawRadial(image.Shape, r, amount, color);
                break;
        }
    }

    private void DrawShape(UIImage image, Rectangle r, Color color)
    {
        switch (image.Shape)
        {
            case ImageShape.Rectangle:
                DrawRectangleRec(r, color);
                break;
            case ImageShape.Rounded:
                // The engine's roundness is the corner radius over the shorter side; Raylib's is over half of it.
                DrawRectangleRounded(r, Math.Clamp(image.Roundness * 2f, 0f, 1f), 0, color);
                break;
            case ImageShape.Circle:
                DrawOval(r, color);
                break;
            case ImageShape.Icon:
                if (image.Icon is { } cachedName && Icons.Names.Contains(cachedName) && DrawCachedIcon(cachedName, r, color)) break;
                if (image.Icon is { } name && Icons.Draw(name, r, color)) break;
                if (_unknownIcons.Add(image.Icon ?? ""))
                    log.Warning($"Icon '{image.Icon}' on '{image.SceneObject.Name}' is not one the window draws ({string.Join(", ", Icons.Names)}).");
                DrawRing(Center(r), MathF.Min(r.Width, r.Height) * 0.3f, MathF.Min(r.Width, r.Height) * 0.4f, 0, 360, 24, color);
                break;
        }
    }

    private static void DrawOval(Rectangle r, Color color)
    {
        var c = Center(r);
        if (MathF.Abs(r.Width - r.Height) < 1f) DrawCircleV(c, MathF.Min(r.Width, r.Height) / 2f, color);
        else DrawEllipse((int)MathF.Round(c.X), (int)MathF.Round(c.Y), r.Width / 2f, r.Height / 2f, color);
    }

    /// <summary>A pie clockwise from twelve o'clock; on a rectangle the pie is cut by its edges.</summary>
    private static unsafe void DrawRadial(ImageShape shape, Rectangle r, float amount, Color color)
    {
        var c = Center(r);
        var end = -90f + 360f * amount;
        if (shape == ImageShape.Circle)
        {
            DrawCircleSector(c, MathF.Min(r.Width, r.Height) / 2f, -90f, end, 48, color);
            return;
        }
        var steps = Math.Max(2, (int)MathF.Ceiling(360f * amount / 4f));
        var pts = stackalloc Vector2[steps + 2];
        pts[0] = c;
        var hw = r.Width / 2f;
        var hh = r.Height / 2f;
        for (var i = 0; i <= steps; i++)
        {
            var a = (-90f + 360f * amount * i / steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            pts[i + 1] = c + d * t;
        }
        DrawTriangleFan(pts, steps + 2, color);
    }

    /// <summary>A mesh's picture: its triangles, far ones first, in the largest square that fits the
    /// rectangle less its padding.</summary>
    private void DrawModel(UIModel model, Rect screen, EngineColor tint)
    {
        var side = MathF.Min(screen.Width, screen.Height) * (1f - 2f * Math.Clamp(model.Padding, 0f, 0.45f));
        if (side <= 0f) return;
        var corner = screen.Center - new Vector2(side / 2f);
        var tints = model.Tint * tint;
        foreach (var t in model.Picture())
        {
            var color = (t.Color * tints).ToRaylib();
            if (color.A == 0) continue;
            DrawTriangle(ScreenSpace.ToWindow(corner + t.A * side, _height), ScreenSpace.ToWindow(corner + t.B * side, _height),
                ScreenSpace.ToWindow(corner + t.C * side, _height), color);
        }
    }

    private void DrawSlider(UISlider slider, Rect screen, EngineColor tint)
    {
        var r = ScreenSpace.ToWindow(screen, _height);
        if (r.Width <= 0 || r.Height <= 0) return;
        DrawRectangleRounded(r, 1f, 0, (slider.BackgroundColor * tint).ToRaylib());
        var t = slider.NormalizedValue;
        var fill = (slider.FillColor * tint).ToRaylib();
        if (t > 0f && BeginClip(new Rectangle(r.X, r.Y, r.Width * t, r.Height)))
        {
            DrawRectangleRounded(r, 1f, 0, fill);
            EndScissorMode();
        }
        var handle = (slider.HandleColor * tint).ToRaylib();
        if (handle.A == 0) return;
        var at = new Vector2(r.X + r.Width * t, r.Y + r.Height / 2f);
        var radius = r.Height * 0.75f;
        DrawCircleV(at + new Vector2(0, radius * 0.12f), radius, new Color((byte)0, (byte)0, (byte)0, (byte)(handle.A * 0.25f)));
        DrawCircleV(at, radius, handle);
    }

    private void DrawText(UIText text, UIRect rect, Canvas canvas, EngineColor tint)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        var color = text.Color * tint;
        if (color.A <= 0f) return;
        var r = ScreenSpace.ToWindow(rect.ScreenRect, _height);
        var px = text.FontSize * canvas.ScaleFactor * MathF.Abs(rect.WorldScale.Y);
        if (!(px >= 1f)) return;
        var lines = TextLines.Of(text.Text);
        // Larger text grows only into the height its rectangle has; the width is fitted below.
        if (canvas.TextScale > 1f && r.Height > 0) px = MathF.Max(px, MathF.Min(px * canvas.TextScale, r.Height / (1.05f * lines.Length)));
        var field = FieldText ? fonts.GetField() : null;
        Font FontFor(float size) => field ?? fonts.Get(size);
        var font = FontFor(px);
        var widest = Widest(font, lines, px);
        if (text.ShrinkToFit && r.Width > 0 && widest > r.Width)
        {
            px *= r.Width / widest;
            if (px < 1f) return;
            font = FontFor(px);
            widest = Widest(font, lines, px);
        }
        var lineHeight = px * 1.05f;
        var y = r.Y + (r.Height - lineHeight * lines.Length) / 2f + (lineHeight - px) / 2f;
        var spacing = FontSet.Spacing(px);
        var main = color.ToRaylib();
        EngineColor? outline = text.Outline is { A: > 0f } o ? o with { A = o.A * color.A } : null;
        if (field is not null)
        {
            // The outline of every letter first, then the letters over it, so no letter's rim covers its
            // neighbour; each pass is one quad a letter, the rim an outer edge of the same field.
            BeginShaderMode(_textField);
            SetShaderValue(_textField, _outlineWidthAt, RimShare * FontSet.FieldSize / (2f * FontSet.FieldSpread), ShaderUniformDataType.Float);
            if (outline is { } rimColor)
            {
                // The rim reads as dark as the stacked copies of plain glyphs did.
                var a = 1f - MathF.Pow(1f - rimColor.A, 3f);
                SetShaderValue(_textField, _outlineColorAt, new Vector4(rimColor.R, rimColor.G, rimColor.B, a), ShaderUniformDataType.Vec4);
                DrawLines(font, lines, r, text.Align, y, px, lineHeight, spacing, main with { A = 0 });
                Rlgl.DrawRenderBatchActive();
            }
            SetShaderValue(_textField, _outlineColorAt, Vector4.Zero, ShaderUniformDataType.Vec4);
            DrawLines(font, lines, r, text.Align, y, px, lineHeight, spacing, main);
            EndShaderMode();
            return;
        }
        var rim = MathF.Max(1f, px * RimShare);
        foreach (var line in lines)
        {
            var w = FontSet.Measure(font, line, px).X;
            var x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline is { } plainOutline)
            {
                var oc = plainOutline.ToRaylib();
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rim, px, spacing, oc);
                }
            }
            DrawTextEx(font, line, pos, px, spacing, main);
            y += lineHeight;
        }
    }

    private static void DrawLines(Font font, string[] lines, Rectangle r, TextAlign align, float y, float px, float lineHeight, float spacing, Color color)
    {
        foreach (var line in lines)
        {
            var w = FontSet.Measure(font, line, px).X;
            var x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2f,
            };
            DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), px, spacing, color);
            y += lineHeight;
        }
    }

    private static float Widest(Font font, string[] lines, float px)
    {
        var w = 0f;
        foreach (var line in lines) w = MathF.Max(w, FontSet.Measure(font, line, px).X);
        return w;
    }

    /// <summary>Starts clipping to whole pixels round <paramref name="clip"/>; false (nothing to draw) when it is empty.
    /// Without a closure: this runs for every filled bar every frame.</summary>
    private static bool BeginClip(Rectangle clip)
    {
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(clip.Y);
        var x1 = (int)MathF.Ceiling(clip.X + clip.Width);
        var y1 = (int)MathF.Ceiling(clip.Y + clip.Height);
        if (x1 <= x0 || y1 <= y0) return false;
        BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
