namespace Emberhop.Desktop;

/// <summary>The lit mesh shader: hemisphere ambient, wrapped sun, a soft highlight and distance fog.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit vertex stage for instanced draws: each instance brings its model matrix (engine frame,
    /// mirrored) and colour, so one call draws every renderer of a mesh.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 viewProj;
        out vec3 fragPos;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // The cofactor matrix is the inverse transpose times the determinant: normals stay right
            // under non-uniform scale without an inverse per vertex.
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cof[0]);
            fragPos = world.xyz;
            fragNormal = normalize(cof * vertexNormal) * sign(det);
            fragColor = instanceColor;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>Location of the instance matrix (four slots) and colour in <see cref="LitInstancedVertex"/>.</summary>
    public const int InstanceTransformLocation = 8, InstanceColorLocation = 12;

    public const string LitInstancedFragment = """
        #version 330
        flat in vec4 fragColor;
        #define colDiffuse fragColor
        """ + "\n" + LitBody;

    public const string LitFragment = """
        #version 330
        uniform vec4 colDiffuse;
        """ + "\n" + LitBody;

    private const string LitBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = viewPos - fragPos;
            float dist = length(v);
            vec3 toEye = v / max(dist, 1e-6);
            vec3 c = colDiffuse.rgb;
            if (lit > 0.5)
            {
                float hemi = n.y * 0.5 + 0.5;
                vec3 ambient = mix(groundColor, skyColor, hemi);
                float d = max(dot(n, -lightDir), 0.0);
                vec3 h = normalize(toEye - lightDir);
                // Whole powers by multiplying: software GL pays for pow() on every pixel.
                float s = max(dot(n, h), 0.0);
                float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
                float glint = s16 * s16 * s8 * 0.18 * step(0.0001, d);
                float r = 1.0 - max(dot(n, toEye), 0.0);
                float rim = r * r * r * 0.12;
                c = c * (ambient + lightColor * d) + lightColor * glint + skyColor * rim;
            }
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), colDiffuse.a);
        }
        """;
}
