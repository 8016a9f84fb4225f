/*
 * Holds the shader programs as constant text, so a mistake in one shows only when the graphics
 * driver compiles it. LitVertex hands world position, scaled and shifted texture coordinates,
 * colour and normal to LitFragment through outputs whose names and types must match on both sides.
 * The sky and text stages read only fragTexCoord and fragColor, so a vertex stage supplying those
 * two is enough. The sky rebuilds each view ray from gl_FragCoord and the camera axes, so
 * resolution must be in framebuffer pixels. The text stage takes the distance from the atlas's
 * alpha channel, and outlineWidth is in those 0 to 1 units, not pixels.
 */
namespace Chalkrun.Raylib.Rendering;

/// <summary>GLSL 3.30 sources of the host's two shaders (Mesa's software renderer runs 3.3).</summary>
internal static class Shaders
{
    /// <summary>Meshes: material colour × vertex colour × texture, one sun, ambient, fog to the horizon.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light reaches the surface along lightDir, hence the minus sign, and it must arrive at unit
    /// length because only the normal is normalised here, interpolation having shortened it. The
    /// diffuse weights sum to 1: a face square to the sun gets 0.8 + 0.2 = 1, one edge-on gets 0.1,
    /// one turned fully away 0, leaving ambient alone. Setting unlit to 1 skips lighting but not
    /// fog. Fog eases between fogRange.x and fogRange.y: for 10 to 50, distance 20 gives 0.25,
    /// smoothed to about 0.16. The 0.001 floor prevents division by zero when both ends are equal.
    /// Alpha is left unfogged.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Half-wrapped diffuse keeps shaded sides bright and readable instead of dark.
            float d = dot(n, -lightDir);
            float diffuse = max(d, 0.0) * 0.8 + max(d * 0.5 + 0.5, 0.0) * 0.2;
            vec3 lit = ambient + lightColor * diffuse;
            vec3 rgb = mix(base.rgb * lit, base.rgb, unlit);
            float dist = length(fragPosition - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>The sky: a gradient by the height of the view ray, with an optional sun disc.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform float tanHalfFov;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec4 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            float aspect = resolution.x / resolution.y;
            vec3 dir = normalize(camForward + ndc.x * tanHalfFov * aspect * camRight + ndc.y * tanHalfFov * camUp);
            float h = dir.y;
            vec3 col = h >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h / 0.6, 0.0, 1.0), 0.7))
                : mix(skyHorizon, skyBottom, clamp(-h / 0.15, 0.0, 1.0));
            if (sunColor.a > 0.0)
            {
                float c = dot(dir, sunDir);
                float disc = smoothstep(0.9985, 0.9992, c);
                float glow = pow(max(c, 0.0), 48.0) * 0.35;
                col = mix(col, sunColor.rgb, clamp(disc + glow, 0.0, 1.0) * sunColor.a);
            }
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>Text from a distance-field atlas: the glyph's edge at 0.5 and, when the outline colour is
    /// not clear, an outline edge further out, each smoothed over one screen pixel.</summary>
    public const string TextFieldFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(a) * 0.7, 0.001);
            vec4 fill = fragColor * colDiffuse;
            float fa = fill.a * smoothstep(0.5 - w, 0.5 + w, a);
            float edge = 0.5 - outlineWidth;
            float oa = outlineColor.a * smoothstep(edge - w, edge + w, a);
            float alpha = fa + oa * (1.0 - fa);
            vec3 rgb = (fill.rgb * fa + outlineColor.rgb * oa * (1.0 - fa)) / max(alpha, 0.0001);
            finalColor = vec4(rgb, alpha);
        }
        """;
}
