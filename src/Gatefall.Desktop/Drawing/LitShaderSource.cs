namespace Gatefall.Desktop.Drawing;

/// <summary>
/// Our lighting: a warm key light (diffuse with a little wrap so shadow sides are not dead), a sky and
/// ground hemisphere ambient, a soft rim so units read against the ground, emission, a shadow map from
/// the sun and a light distance haze. Every mesh is drawn instanced, one transform per instance. The
/// vertex stage is kept lean: software renderers run it on one core, fragments on all of them.
/// </summary>
internal static class LitShaderSource
{
    /// <summary>
    /// Where both shaders read the per-instance matrix (four attributes from here). Drawing instanced leaves
    /// a per-instance step on those attributes in the mesh's vertex array, and the shadow pass and the
    /// colour pass share meshes: left to the linker, the depth shader put the matrix over the texture
    /// coordinate and normal slots, so later colour draws read one normal per instance and whole units
    /// came out flat pale. Past the mesh attributes raylib binds (0-8), inside the 16 every card has.
    /// </summary>
    public const int InstanceTransformLocation = 12;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // The same fixed place in both shaders; see InstanceTransformLocation.
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 mvp;

        // Few outputs: a software renderer works out each one's slope for every triangle on one thread.
        out vec3 fragPosition;
        out vec3 fragNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // The inverse-transpose up to its length (the cofactors), right for any stretch, also one
            // taken after a turn or a pose: round pieces are turned in their own space before they are
            // stretched. The determinant's sign keeps a mirrored piece's normals pointing out.
            vec3 c0 = cross(m[1], m[2]);
            fragNormal = mat3(c0, cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal * sign(dot(m[0], c0));
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;

        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform mat4 toShadowMap;

        out vec4 finalColor;

        // A software renderer runs both sides of every branch (lanes are masked, not skipped), so what
        // is cheap here is what is not computed at all: no texture (surfaces are plain colours), powers
        // by multiplying, each length worked out once.
        float shadowAt(vec3 n, vec3 toLight)
        {
            if (shadowStrength <= 0.0) return 1.0;
            // Per fragment rather than per corner: software renderers shade fragments on every core.
            // The sun's view is square-on (its w stays 1) and the map's 0..1 range comes folded into the matrix.
            vec3 p = (toShadowMap * vec4(fragPosition, 1.0)).xyz;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0035 * (1.0 - dot(n, toLight)), 0.0012);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float depth = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias) > depth ? 0.0 : 1.0;
                }
            }
            return mix(1.0, lit / 9.0, shadowStrength);
        }

        void main()
        {
            vec4 base = colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // The sun's direction comes normalised.
            vec3 toLight = -lightDir;
            vec3 eyeward = viewPos - fragPosition;
            float dist = length(eyeward);
            vec3 toEye = eyeward / max(dist, 1e-6);

            float wrap = 0.25;
            float diffuse = max((dot(n, toLight) + wrap) / (1.0 + wrap), 0.0);
            diffuse *= shadowAt(n, toLight);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * mix(0.7, 1.15, hemi);
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            float rim = edge * edge * edge * 0.22;
            float h = max(dot(n, normalize(toLight + toEye)), 0.0);
            float h2 = h * h;
            float h8 = h2 * h2 * h2 * h2;
            float h32 = h8 * h8 * h8 * h8;
            float highlight = h32 * h8 * 0.12;

            vec3 color = base.rgb * (ambient * 0.85 + lightColor * diffuse * 0.8) + (rim + highlight) * lightColor * 0.7 + emission;
            // A soft shoulder instead of a hard clip keeps sunlit colours from washing out to flat.
            vec3 over = max(color - 0.8, 0.0);
            color = min(color, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * 0.85);
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The soft blobs under units: the blob's picture as painted, no light, no shadow; their corners come placed.</summary>
    public const string BlobVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BlobFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    /// <summary>Depth only, from the sun (the colour written is never read).</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
