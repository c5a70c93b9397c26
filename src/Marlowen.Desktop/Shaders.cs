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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(m) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 shading;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragTint;
            vec3 n = normalize(fragNormal);
            vec3 toView = viewPos - fragPosition;
            // Two-sided: quads and open shapes are lit from whichever side the camera sees.
            if (dot(n, toView) < 0.0) n = -n;
            float lambert = dot(n, -lightDir);
            float diffuse = shading.w > 0.5 ? max(lambert, 0.0) : max((lambert + 0.35) / 1.35, 0.0);
            vec3 amb = shading.z > 0.5 ? ambient * mix(0.6, 1.4, n.y * 0.5 + 0.5) : ambient;
            vec3 lit = base.rgb * (amb + lightColor * diffuse);
            if (shading.x > 0.5) lit = base.rgb;
            if (shading.y > 0.5) lit += base.rgb * 0.6;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(toView) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                lit = mix(lit, fogColor.rgb, f);
            }
            finalColor = vec4(lit, base.a);
        }
        """;
}
