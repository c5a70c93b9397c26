/*
 * Holds the GLSL source that SceneRenderer compiles into its one shader. The vertex stage takes
 * the tint out of the instance matrix, restores that matrix and computes the light; the fragment
 * stage multiplies texture, tint and light, then adds fog. SceneRenderer looks its own uniforms up
 * by name, while raylib fills mvp, colDiffuse and texture0, so a rename must be matched there or
 * avoided. Without the shadowed flag light wraps past the edge: a face at right angles to it gets
 * 0.35 / 1.35, about 0.26, instead of 0.
 */
namespace Marlowen.Desktop;

/// <summary>One directional light plus ambient, so that primitives read as solid shapes (GLSL 330 runs under Mesa's llvmpipe).</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced: one draw per mesh and look. Each instance's placement is an affine matrix, so its last row is free
    /// and carries the instance's colour instead.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 shading;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // Lit per vertex: the software rasteriser pays per pixel, and flat faces come out the same.
            vec3 n = normalize(mat3(m) * vertexNormal);
            // Two-sided: quads and open shapes are lit from whichever side the camera sees.
            if (dot(n, viewPos - world.xyz) < 0.0) n = -n;
            float lambert = dot(n, -lightDir);
            float diffuse = shading.w > 0.5 ? max(lambert, 0.0) : max((lambert + 0.35) / 1.35, 0.0);
            vec3 amb = shading.z > 0.5 ? ambient * mix(0.6, 1.4, n.y * 0.5 + 0.5) : ambient;
            vec3 light = amb + lightColor * diffuse;
            if (shading.x > 0.5) light = vec3(1.0);
            if (shading.y > 0.5) light += vec3(0.6);
            fragLight = light;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Fog is 0 up to fogRange.x and full from fogRange.y: with 21 to 60, a point 40.5 away is half
    /// fogged. It also covers unlit surfaces, and alpha comes from texture and tint alone,
    /// untouched by light or fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragTint;
            vec3 lit = base.rgb * fragLight;
            // Fog stays per pixel: distance across a large face is not linear.
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                lit = mix(lit, fogColor.rgb, f);
            }
            finalColor = vec4(lit, base.a);
        }
        """;
}
