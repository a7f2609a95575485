/*
 * Holds GLSL source for two vertex and fragment pairs: one shades solid meshes with a single
 * directional light plus ambient, the other paints soft round blobs. Within a pair, the vertex
 * stage's out variable must match the fragment stage's in variable by name and type, or linking
 * fails. Uniforms are looked up by name, so renaming one here means renaming it where it is set.
 */
namespace StackSiege.Desktop.Rendering;

/// <summary>Our two GLSL 330 programs. Attribute names are raylib's, so its mesh VAOs feed them as they are.</summary>
internal static class Shaders
{
    /// <summary>
    /// Normals take their own matrix because matModel would tilt them under non-uniform scale.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = viewProjection * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// toLight must arrive at unit length and point against the light's travel, since only the
    /// interpolated normal is renormalised here.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, toLight), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * diffuse), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Texture coordinates must span 0..1, putting the disc's centre at (0.5, 0.5).
    /// </summary>
    public const string BlobVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProjection * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    // A disc that fades out towards its rim: soft without any texture or blur pass.
    public const string BlobFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragTexCoord * 2.0 - 1.0);
            float a = colDiffuse.a * (1.0 - smoothstep(0.35, 1.0, r));
            if (a <= 0.0) discard;
            finalColor = vec4(colDiffuse.rgb, a);
        }
        """;
}
