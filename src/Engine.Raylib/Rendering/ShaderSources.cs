namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>The GLSL (3.30) programs of the scene: a lit surface and the outline shell.</summary>
internal static class ShaderSources
{
    /// <summary>Surface: one directional light plus a soft sky/ground ambient, so every face of a low-poly room reads.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 lightDir;       // direction the light travels, GL space, normalised
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Half-Lambert wrap keeps the faces turned away from the light from going flat.
            diffuse = diffuse * 0.8 + 0.2 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            vec3 c = mix(lit, base.rgb, unlit) + emission;
            finalColor = vec4(min(c, vec3(1.0)), base.a);
        }
        """;

    /// <summary>
    /// The same surface for many meshes in one draw: each instance brings its model matrix with its colour packed into
    /// the matrix's unused bottom row (see <see cref="MeshDrawer.DrawBatched"/>).
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            // Cofactor matrix: the inverse transpose up to scale, so stretched meshes keep true normals.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            fragNormal = normalize(cof * vertexNormal);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitInstancedFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            diffuse = diffuse * 0.8 + 0.2 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 c = fragColor.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(min(c, vec3(1.0)), fragColor.a);
        }
        """;

    /// <summary>
    /// Outline shell: the mesh pushed out along its smoothed normals by a fixed number of pixels on screen, drawn with its
    /// front faces culled so only a rim around the visible body remains.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec2 viewportSize;
        uniform float widthPixels;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 ahead = mvp * vec4(vertexPosition + vertexNormal * 0.01, 1.0);
            vec2 d = (ahead.xy / ahead.w - clip.xy / clip.w) * viewportSize;
            float len = length(d);
            vec2 dir = len > 1e-6 ? d / len : vec2(0.0);
            clip.xy += dir * (2.0 * widthPixels / viewportSize) * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;
}
