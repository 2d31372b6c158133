/*
 * Supplies the GLSL text of each scene pass as compile-time constants, to be compiled in vertex
 * and fragment pairs whose in and out names must match. The two lit fragment programs splice the
 * same function block between their declarations and their main, and both enter it through shade,
 * which calls the bevel, pattern and shadow functions. The two instanced vertex programs read a
 * matrix whose bottom row holds a colour, so each puts 0, 0, 0, 1 back before transforming a
 * position. The shadow lookup depends on depths the depth programs drew earlier, and edge
 * smoothing reads the finished picture, so it comes last.
 */
namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// The GLSL (3.30) programs of the scene: the lit surface (single and instanced), the shadow depth pass and the outline
/// shell. The lit surface has a key light with a soft shadow from the shadow map, a sky/ground ambient fill, bevelled
/// box edges and procedural material patterns (wood, fabric, tiles, metal, wallpaper) in the object's own units.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Shared by both lit fragment programs: patterns, bevel, shadow, light.</summary>
    private const string SurfaceFunctions = """
        uniform vec3 lightDir;       // direction the light travels, GL space, normalised
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewDir;        // direction the camera looks, GL space
        uniform mat4 lightVP;        // GL world to the shadow map's clip space
        uniform sampler2DShadow shadowMap; // compares depth: 1 where lit, filtered between texels
        uniform float shadowTexel;   // 1 / shadow map size; 0 when there is no shadow map
        uniform int pattern;         // 0 plain, 1 wood, 2 fabric, 3 tiles, 4 metal, 5 wallpaper
        uniform float bevel;         // 1 for boxes: their edges are shaded as rounded

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        // Value noise over a plane; seed picks one of many unrelated planes.
        float noise(vec2 x, float seed)
        {
            vec2 i = floor(x);
            vec2 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(vec3(i, seed)), hash(vec3(i + vec2(1, 0), seed)), f.x),
                       mix(hash(vec3(i + vec2(0, 1), seed)), hash(vec3(i + vec2(1, 1), seed)), f.x), f.y);
        }

        // Which local axis the fragment's face is across (the one where it lies on the box's side).
        int faceAxis(vec3 local)
        {
            vec3 a = abs(local);
            if (a.x >= a.y && a.x >= a.z) return 0;
            if (a.y >= a.z) return 1;
            return 2;
        }

        // The pattern's brightness factor (and a shine for metal in .y), in object units p of an object of size s.
        vec2 patternShade(int kind, vec3 p, vec3 s, vec3 local)
        {
            if (kind == 0) return vec2(1.0, 0.0);
            int face = faceAxis(local);
            // The two axes across the face, the longer first.
            vec2 q = face == 0 ? vec2(p.z, p.y) : face == 1 ? vec2(p.x, p.z) : vec2(p.x, p.y);
            vec2 qs = face == 0 ? vec2(s.z, s.y) : face == 1 ? vec2(s.x, s.z) : vec2(s.x, s.y);
            if (qs.y > qs.x) { q = q.yx; qs = qs.yx; }
            if (kind == 1)
            {
                // Planks across broad flat pieces, grain along the long side.
                float planks = 1.0;
                float across = q.y;
                if (qs.x > 6.0 && qs.y > 3.0)
                {
                    float w = 1.4;
                    float row = floor(across / w);
                    float edge = abs(fract(across / w) - 0.5) * 2.0;
                    planks = mix(1.0, 0.78, smoothstep(0.93, 0.99, edge));
                    planks *= 0.94 + 0.12 * hash(vec3(row, 3.0, 7.0));
                    q.x += row * 3.7;
                }
                float n = noise(vec2(q.x * 0.25, q.y * 2.0), 2.0);
                float grain = 0.5 + 0.5 * sin((q.y * 2.6 + n * 2.5) * 3.14159);
                float fine = noise(vec2(q.x * 0.6, q.y * 14.0), 4.0);
                return vec2(planks * (0.95 + 0.06 * grain + 0.04 * fine), 0.05);
            }
            if (kind == 2)
            {
                float weave = 0.5 + 0.25 * (sin(q.x * 34.0) + sin(q.y * 34.0));
                float fuzz = noise(q * 6.0, 2.0);
                return vec2(0.9 + 0.08 * weave + 0.06 * fuzz, 0.0);
            }
            if (kind == 3)
            {
                float t = 1.5;
                vec2 g = abs(fract(q / t) - 0.5) * 2.0;
                float grout = smoothstep(0.9, 0.96, max(g.x, g.y));
                float cell = hash(vec3(floor(q / t), 5.0));
                return vec2(mix(0.97 + 0.03 * cell, 0.86, grout), 0.25 * (1.0 - grout));
            }
            if (kind == 4)
            {
                float brushed = noise(vec2(q.x * 0.8, q.y * 40.0), 3.0);
                return vec2(0.9 + 0.15 * brushed, 0.9);
            }
            // Wallpaper: soft vertical stripes and small dots.
            float stripe = 0.5 + 0.5 * sin(p.x * 3.14159 / 0.9);
            vec2 d = fract(vec2(p.x, p.y) / 1.8) - 0.5;
            float spot = 1.0 - smoothstep(0.05, 0.09, length(d));
            return vec2(0.97 + 0.03 * stripe - 0.04 * spot, 0.0);
        }

        // Rounded box edges: the normal leans towards the nearest edges within a small band.
        vec3 bevelNormal(vec3 n, vec3 local, vec3 s)
        {
            vec3 half_ = s * 0.5;
            vec3 p = local * s;
            float w = clamp(min(min(s.x, s.y), s.z) * 0.25, 0.0, 0.09);
            if (w <= 0.0) return n;
            vec3 d = half_ - abs(p);   // distance to the face pair on each axis
            vec3 lean = vec3(0.0);
            for (int i = 0; i < 3; i++)
            {
                if (d[i] < w && d[i] > 0.0005)
                {
                    vec3 e = vec3(0.0);
                    e[i] = sign(p[i]);
                    lean += e * (1.0 - d[i] / w);
                }
            }
            return normalize(n + lean * 0.9);
        }

        float shadowAt(vec3 worldGl, vec3 n)
        {
            if (shadowTexel <= 0.0) return 1.0;
            float slope = 1.0 - max(dot(n, -lightDir), 0.0);
            vec4 lp = lightVP * vec4(worldGl + n * (0.04 + 0.08 * slope), 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (!(c.x > 0.0 && c.x < 1.0 && c.y > 0.0 && c.y < 1.0 && c.z > 0.0 && c.z < 1.0)) return 1.0;
            // The map compares and filters: each tap is the lit share of a 2 x 2 texel block, so four taps
            // 2.5 texels apart give a soft edge about 4.5 texels wide.
            float o = shadowTexel * 1.25;
            float z = c.z - 0.0015;
            float lit = texture(shadowMap, vec3(c.x - o, c.y - o, z)) + texture(shadowMap, vec3(c.x + o, c.y - o, z))
                      + texture(shadowMap, vec3(c.x - o, c.y + o, z)) + texture(shadowMap, vec3(c.x + o, c.y + o, z));
            return lit * 0.25;
        }

        vec3 shade(vec3 base, vec3 normal, vec3 local, vec3 size, vec3 worldGl)
        {
            vec3 n = dot(normal, normal) > 1e-12 ? normalize(normal) : vec3(0.0, 1.0, 0.0);
            if (!(n.x == n.x && n.y == n.y && n.z == n.z)) n = vec3(0.0, 1.0, 0.0);
            if (!gl_FrontFacing) n = -n;
            vec3 geometric = n;
            if (bevel > 0.5) n = bevelNormal(n, local, size);
            vec2 pat = patternShade(pattern, local * size, size, local);
            float lambert = max(dot(n, -lightDir), 0.0);
            // Half-Lambert wrap keeps the faces turned away from the light from going flat.
            float diffuse = lambert * 0.85 + 0.15 * (dot(n, -lightDir) * 0.5 + 0.5);
            float shadow = shadowAt(worldGl, geometric);
            // Far outside the map (an object carried right in front of the camera) the lookup can be undefined.
            if (!(shadow >= 0.0 && shadow <= 1.0)) shadow = 1.0;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(-lightDir - viewDir);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * pat.y * shadow;
            vec3 c = base * pat.x * (ambient + lightColor * diffuse * mix(0.35, 1.0, shadow)) + lightColor * spec * 0.6;
            if (!(c.x >= 0.0 && c.y >= 0.0 && c.z >= 0.0 && c.x < 4.0 && c.y < 4.0 && c.z < 4.0)) c = base * ambient;
            return c;
        }
        """;

    /// <summary>Surface: one mesh per draw, with its material's colour, texture, emission and unlit switch.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec3 fragLocal;
        out vec3 fragSize;
        out vec3 fragWorld;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            fragLocal = vertexPosition;
            fragSize = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The shared block is joined straight after the last declaration with no line break between
    /// them, so that declaration must not end in a // comment, which would swallow the first
    /// uniform. Its #version line has to stay first. An unlit of 1 gives the plain base colour and
    /// 0 the shaded one, but shade runs either way. Emission is added after that mix, so it also
    /// brightens unlit surfaces, and the sum is capped per channel: base 0.5, unlit 1 and emission
    /// 0.7 make 1.2, written as 1.0. Alpha is texture alpha times colDiffuse alpha, untouched by
    /// light.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec3 fragLocal;
        in vec3 fragSize;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        """ + SurfaceFunctions + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 lit = shade(base.rgb, fragNormal, fragLocal, fragSize, fragWorld);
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
        layout(location = 12) in mat4 instanceTransform; // clear of every mesh attribute (see MeshDrawer)
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLocal;
        out vec3 fragSize;
        out vec3 fragWorld;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            // Cofactor matrix: the inverse transpose up to scale, so stretched meshes keep true normals.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            vec3 nn = cof * vertexNormal;
            fragNormal = dot(nn, nn) > 1e-24 ? normalize(nn) : vertexNormal;
            fragTexCoord = vertexTexCoord;
            fragLocal = vertexPosition;
            fragSize = vec3(length(a[0]), length(a[1]), length(a[2]));
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The colour arrives from the bottom row of the instance matrix, unpacked by
    /// LitInstancedVertex; all vertices of an instance read the same matrix, so interpolation
    /// leaves the colour and size constant across it. There is no texture, emission or unlit input
    /// here, so a mesh that depends on one of those would lose it in this program. Pattern and
    /// bevel are uniforms of the shared block, hence the same for a whole draw: wood and metal
    /// instances, or boxes and unbevelled shapes, cannot share one batch. Alpha passes through
    /// unchanged, while each colour channel is capped at 1.
    /// </summary>
    public const string LitInstancedFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLocal;
        in vec3 fragSize;
        in vec3 fragWorld;
        out vec4 finalColor;
        """ + SurfaceFunctions + """

        void main()
        {
            vec3 c = shade(fragColor.rgb, fragNormal, fragLocal, fragSize, fragWorld);
            finalColor = vec4(min(c, vec3(1.0)), fragColor.a);
        }
        """;

    /// <summary>Shadow depth pass, one mesh per draw (raylib's mvp is the light's view and projection times the model).</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Shadow depth pass for the instanced batches (the colour row of each matrix is dropped).</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform; // clear of every mesh attribute (see MeshDrawer)
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Serves both depth vertex programs, since it takes no inputs. The white it writes carries no
    /// information: the useful result is the depth the GPU derives from gl_Position, which stays in
    /// force because nothing here writes gl_FragDepth. No fragment is discarded and no alpha is
    /// read, so a translucent mesh drawn in this pass casts as full a shadow as a solid one. Depth
    /// is stored without any offset; shadowAt applies the offsets on lookup, moving the point along
    /// its normal and subtracting 0.0015 from its depth, so surfaces do not shade themselves.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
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

    /// <summary>
    /// Edge smoothing of the finished scene (raylib's default vertex program feeds it): where the brightness of the
    /// four diagonal neighbours spreads more than a threshold, the pixel is averaged along the edge's direction, found
    /// from their brightness gradient; elsewhere it is copied. The blend is kept within the neighbours' brightness range,
    /// so thin details are not smeared.
    /// </summary>
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;          // 1 / target size
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The pixel and its neighbours are read unfiltered (the target has the window's size); only the blend
            // along an edge needs filtered reads.
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, clamp(at, ivec2(0), last), 0).rgb;
            float lNW = luma(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lNE = luma(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lSW = luma(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lSE = luma(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.03, lMax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2((lSW + lSE) - (lNW + lNE), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4(lB < lMin || lB > lMax ? a : b, 1.0);
        }
        """;

    /// <summary>
    /// Paints the shell in one flat colour with its alpha, without light or shadow, so the rim
    /// looks the same on each side of the body. The rim's width is settled in OutlineVertex, which
    /// multiplies its shift by clip.w to cancel the later perspective division, keeping it equal
    /// near and far. With widthPixels 2 and a viewport 800 wide, a sideways shift is 2 × 2 / 800 =
    /// 0.005 in normalised coordinates, which span 2 over 800 pixels, hence 2 pixels. A vertex
    /// whose normal has no visible extent on screen is not moved, which avoids dividing by zero.
    /// </summary>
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
