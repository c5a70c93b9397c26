using System.Globalization;

namespace Marlowen.Desktop;

/// <summary>One directional light plus ambient, so that primitives read as solid shapes (GLSL 330 runs under Mesa's llvmpipe).</summary>
internal static class Shaders
{
    /// <summary>
    /// Many placements of one mesh per draw: the vertex buffer holds the mesh copied back to back, and a copy's
    /// placement is three rows of an affine matrix followed by its colour, four vec4s per copy.
    /// </summary>
    public static string LitVertex(int copies) =>
        LitVertexTemplate.Replace("COPIES", (copies * 4).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    // Lit per vertex: the light is linear in the texture colour, so a vertex passes a factor and a fog term and the
    // fragment only fetches and blends. Fewer values per vertex also mean less set-up for each tiny triangle.
    private const string LitVertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform int vertsPerCopy;
        uniform vec4 placements[COPIES];
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 shading;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragScale;
        out vec3 fragFog;
        void main()
        {
            int b = (gl_VertexID / vertsPerCopy) * 4;
            vec4 r0 = placements[b];
            vec4 r1 = placements[b + 1];
            vec4 r2 = placements[b + 2];
            vec4 tint = placements[b + 3];
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            vec3 n = normalize(vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal)));
            vec3 toView = viewPos - world;
            // Two-sided: quads and open shapes are lit from whichever side the camera sees.
            if (dot(n, toView) < 0.0) n = -n;
            float lambert = dot(n, -lightDir);
            float diffuse = shading.w > 0.5 ? max(lambert, 0.0) : max((lambert + 0.35) / 1.35, 0.0);
            vec3 amb = shading.z > 0.5 ? ambient * mix(0.6, 1.4, n.y * 0.5 + 0.5) : ambient;
            vec3 light = amb + lightColor * diffuse;
            if (shading.x > 0.5) light = vec3(1.0);
            if (shading.y > 0.5) light += vec3(0.6);
            float f = 0.0;
            if (fogRange.y > fogRange.x)
            {
                f = clamp((length(toView) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            }
            fragScale = vec4(tint.rgb * light * (1.0 - f), tint.a);
            fragFog = fogColor.rgb * f;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragScale;
        in vec3 fragFog;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord);
            finalColor = vec4(base.rgb * fragScale.rgb + fragFog, base.a * fragScale.a);
        }
        """;

}
