namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// The one world shader: flat facets, a sun, sky/ground ambient, up to four point lights and
/// exponential fog. Every mesh it draws carries one normal per triangle, so the sun and the ambient
/// (which only depend on the facet's normal) are worked out per vertex and come out the same over the
/// whole facet; per pixel are only the texture, the fog and the point lights that reach the drawn mesh.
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

    /// <summary>
    /// The fragment stage. Only the cut-out kind throws away see-through texels: a shader that can
    /// discard makes the software rasteriser shade every fragment before the depth test, so opaque
    /// surfaces (most of a level) go through the one that cannot.
    /// </summary>
    public static string Fragment(bool cutout) => FragmentSource.Replace("CUTOUT", cutout ? "if (base.a < 0.02) discard;" : "");

    const string FragmentSource = """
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
