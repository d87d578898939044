namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// The world shader: flat facets, a sun, sky/ground ambient, up to four point lights and exponential
/// fog. Under a software rasteriser nearly all of a frame is pixels, so a pixel does as little as the
/// look allows. Every mesh carries one normal per triangle, so the facet's colour under the sun and
/// the ambient is the same over the whole triangle: it is worked out once per corner and handed on
/// flat (not blended), as is the normal. Per pixel are only the fog (it follows the distance, which
/// does not blend straight across a triangle), the texel where the material has a texture, and the
/// point lights for the draws they reach, which go through a kind of their own.
/// </summary>
internal static class LowPolyShader
{
    public const int MaxPointLights = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform int unlit;
        out vec2 fragUv;
        out vec3 fragToEye;
        flat out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragFog;
        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            fragToEye = viewPos - p;
            fragUv = vertexTexCoord;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            // The side of a flat facet that faces the eye is the same at all its corners.
            if (dot(n, fragToEye) < 0.0) n = -n;
            fragNormal = n;
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0);
            // An unlit surface keeps its colour and takes half the fog.
            fragColor = unlit == 1 ? colDiffuse : vec4(colDiffuse.rgb * light, colDiffuse.a);
            fragFog = unlit == 1 ? 0.5 : 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The fragment stage of one kind. Only the cut-out kind (textured or see-through materials)
    /// samples a texture and throws away see-through texels: a shader that can discard makes the
    /// software rasteriser shade every fragment before the depth test, so opaque untextured surfaces
    /// (most of a level) go through one that cannot. The point-lit kinds, one for each number of lights,
    /// add the lights that reach the draw.
    /// </summary>
    public static string Fragment(int pointLights, bool cutout) => FragmentSource
        .Replace("LIGHTS", pointLights.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("BASE", cutout
            ? "vec4 texel = texture(texture0, fragUv); if (texel.a * colDiffuse.a < 0.02) discard; vec3 albedo = texel.rgb * colDiffuse.rgb; vec4 base = vec4(texel.rgb * fragColor.rgb, texel.a * fragColor.a);"
            : "vec3 albedo = colDiffuse.rgb; vec4 base = fragColor;")
        .Replace("POINTS", pointLights > 0 ? "base.rgb += albedo * pointLight(viewPos - fragToEye, fragNormal);" : "");

    const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec3 fragToEye;
        flat in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointInvRange[4];
        out vec4 finalColor;
        // A kind is made for each number of lights, so this loop has a fixed count and unrolls.
        vec3 pointLight(vec3 p, vec3 n)
        {
            vec3 light = vec3(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 d = pointPos[i] - p;
                float inv = inversesqrt(max(dot(d, d), 1e-8));
                float att = clamp(1.0 - dot(d, d) * inv * pointInvRange[i], 0.0, 1.0);
                light += pointColor[i] * (att * att * max(dot(n, d) * inv, 0.0));
            }
            return light;
        }
        void main()
        {
            BASE
            POINTS
            float fog = fragFog * clamp(1.0 - exp(-fogDensity * length(fragToEye)), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb, fogColor, fog), base.a);
        }
        """;

    // ---- the kind every draw went through before: kept so the frame-cost bench can price the kinds above against it ----

    /// <summary>The fragment stage of the per-pixel kind: texel, fog and the point lights of the frame for every pixel.</summary>
    public static string PixelFragment(bool cutout) => PixelFragmentSource.Replace("CUTOUT", cutout ? "if (base.a < 0.02) discard;" : "");

    public const string PixelVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragLight;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            // The side of a flat facet that faces the eye is the same at all its corners.
            if (dot(n, viewPos - fragPos) < 0.0) n = -n;
            fragNormal = n;
            fragLight = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string PixelFragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int unlit;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse;
            CUTOUT
            float dist = length(viewPos - fragPos);
            float fog = clamp(1.0 - exp(-fogDensity * dist), 0.0, 1.0);
            if (unlit == 1) { finalColor = vec4(mix(base.rgb, fogColor, fog * 0.5), base.a); return; }
            vec3 light = fragLight;
            if (pointCount > 0)
            {
                vec3 n = normalize(fragNormal);
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i] - fragPos;
                    float len = max(length(d), 0.0001);
                    float att = clamp(1.0 - len / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * att * att * max(dot(n, d / len), 0.0);
                }
            }
            finalColor = vec4(mix(base.rgb * light, fogColor, fog), base.a);
        }
        """;
}
