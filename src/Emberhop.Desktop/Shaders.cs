/*
 * Holds GLSL source for three programs that are built from vertex and fragment pairs: LitVertex
 * with LitFragment, LitInstancedVertex with LitInstancedFragment, and WaterVertex with
 * WaterFragment. Both lit fragments append the same LitBody, so a lighting change there reaches
 * single and instanced draws alike. Lit meshes are shaded per pixel, while water is displaced and
 * shaded per grid node and its colour interpolated. The out names and types of a vertex stage must
 * match the in declarations of its partner, and uniform names are the contract with the code that
 * sets them.
 */
namespace Emberhop.Desktop;

/// <summary>The lit mesh shader: hemisphere ambient, wrapped sun, a soft highlight and distance fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// The normal goes in with w = 0, so any translation in matNormal has no effect on it. fragPos
    /// is whatever space matModel maps to, and LitBody subtracts it from viewPos, so viewPos and
    /// lightDir must be given in that same space.
    /// </summary>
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
    /// mirrored), the matrix for its normals and its colour, so one call draws every renderer of a mesh.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in mat3 instanceNormal;
        uniform mat4 viewProj;
        out vec3 fragPos;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize(instanceNormal * vertexNormal);
            fragColor = instanceColor;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>Locations of the instance matrix (four slots), colour and normal matrix (three slots) in <see cref="LitInstancedVertex"/>.</summary>
    public const int InstanceTransformLocation = 8, InstanceColorLocation = 12, InstanceNormalLocation = 13;

    /// <summary>
    /// LitBody reads colDiffuse without declaring it; here the macro turns that name into the
    /// per-instance colour. The joining newline is essential: a raw string has no trailing line
    /// break, so without it the first declaration of LitBody would become part of the macro. The
    /// flat qualifier matches the vertex stage and hands the colour over without interpolation.
    /// </summary>
    public const string LitInstancedFragment = """
        #version 330
        flat in vec4 fragColor;
        #define colDiffuse fragColor
        """ + "\n" + LitBody;

    /// <summary>
    /// Supplies colDiffuse as a uniform, one colour for the whole draw. The version directive has
    /// to stay ahead of the appended body.
    /// </summary>
    public const string LitFragment = """
        #version 330
        uniform vec4 colDiffuse;
        """ + "\n" + LitBody;

    /// <summary>
    /// Needs colDiffuse declared before it. lightDir points from the sun towards the scene and is
    /// not normalised here, so it must arrive with unit length. An upward normal (n.y = 1) gives
    /// hemi 1, all sky; a sideways one gives 0.5, an even mix. The glint is s to the 40th power (16
    /// + 16 + 8), and step removes it where the sun term is zero. With lit at 0.5 or below only fog
    /// alters the colour. For fogRange (20, 100), a distance of 60 gives f = 0.5; an empty range
    /// acts as an almost immediate step to full fog.
    /// </summary>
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

    /// <summary>
    /// Water, animated on the GPU: the same three travelling waves as <c>WaterSurface.Sample</c> lift a
    /// fixed grid, and each node is shaded as the CPU path shades it (hemisphere ambient and sun, a sharp
    /// glint, fog), in engine space; z is mirrored only for the clip position.
    /// </summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition; // grid column, grid row
        uniform mat4 viewProj;
        uniform vec4 grid;      // x0, z0, dx, dz
        uniform vec4 wave;      // k, phase (k * speed * t), amplitude, crest height (colour range)
        uniform float baseY;
        uniform vec4 deepColor;
        uniform vec4 crestColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 eye;
        out vec4 fragColor;
        void main()
        {
            float x = grid.x + vertexPosition.x * grid.z;
            float z = grid.y + vertexPosition.y * grid.w;
            float k = wave.x, w = wave.y, a = wave.z;
            float p1 = x * k * 0.8 + z * k * 0.6 + w;
            float p2 = -x * k * 1.3 + z * k * 0.9 + w * 1.4 + 1.7;
            float p3 = z * k * 2.1 - w * 0.7 + 0.4;
            float s1 = sin(p1), c1 = cos(p1), s2 = sin(p2), c2 = cos(p2), s3 = sin(p3), c3 = cos(p3);
            float height = a * (s1 + 0.5 * s2 + 0.25 * s3);
            float dhdx = a * k * (0.8 * c1 - 0.5 * 1.3 * c2);
            float dhdz = a * k * (0.6 * c1 + 0.5 * 0.9 * c2 + 0.25 * 2.1 * c3);
            vec3 n = normalize(vec3(-dhdx, 1.0, -dhdz));
            vec3 p = vec3(x, baseY + height, z);

            float t = clamp(height / wave.w * 0.5 + 0.5, 0.0, 1.0);
            vec4 albedo = mix(deepColor, crestColor, t);
            float hemi = n.y * 0.5 + 0.5;
            float diffuse = max(0.0, -dot(n, lightDir));
            vec3 c = min(vec3(1.0), albedo.rgb * (groundColor + (skyColor - groundColor) * hemi + lightColor * diffuse));
            vec3 toEye = normalize(eye - p);
            float g = max(dot(n, normalize(toEye - lightDir)), 0.0);
            float g4 = g * g * g * g, g8 = g4 * g4, g16 = g8 * g8, g32 = g16 * g16;
            c = min(vec3(1.0), c + g32 * g16 * g8 * g4 * 0.6);
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((distance(p, eye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = c + (fogColor - c) * f;
            }
            fragColor = vec4(c, albedo.a);
            gl_Position = viewProj * vec4(p.x, p.y, -p.z, 1.0);
        }
        """;

    /// <summary>
    /// Passes the colour through, since WaterVertex has already applied light, glint and fog at
    /// each node. Highlights can therefore be no finer than the grid spacing, and moving shading
    /// here would mean passing position and normal across as well.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
