namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Our GLSL 330 programs. Vertex attribute names are raylib's, so it binds them to its usual slots; the
/// instance's rows and colour come in at fixed slots of their own (see <see cref="GpuMesh"/>).
/// </summary>
internal static class Shaders
{
    // What lies under a ground layer's top (see GroundLayer) is hidden by it; the scene cuts it off there (with the
    // clip distance on), so the layers themselves need no depth test. The highest layer over a point is the floor
    // there; the arrays hold GroundClip.MaxLayers. The floor must not depend on the height, or a face reaching below
    // a slab would not be cut where it enters it.
    public const string GroundClipping = """
        uniform vec4 layerRects[8];
        uniform float layerTops[8];
        uniform int layerCount;
        float aboveGround(vec3 p)
        {
            float floorY = -1e30;
            for (int i = 0; i < layerCount; i++)
            {
                vec4 r = layerRects[i];
                if (p.x >= r.x && p.z >= r.y && p.x <= r.z && p.z <= r.w)
                {
                    floorY = max(floorY, layerTops[i]);
                }
            }

            return p.y - floorY;
        }
        """;

    // Normals go through the cofactor of the 3x3 part: the inverse transpose up to a scale the fragment
    // shader normalises away, with the sign turned back for mirrored placements.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        out vec3 fragNormal;
        out vec4 fragColor;
        """ + "\n" + GroundClipping + "\n" + """
        void main()
        {
            vec3 r0 = instanceRow0.xyz;
            vec3 r1 = instanceRow1.xyz;
            vec3 r2 = instanceRow2.xyz;
            vec3 world = vertexPosition.x * r0 + vertexPosition.y * r1 + vertexPosition.z * r2 + instanceRow3.xyz;
            vec3 c0 = cross(r1, r2);
            vec3 c1 = cross(r2, r0);
            vec3 c2 = cross(r0, r1);
            float mirrored = dot(r0, c0) < 0.0 ? -1.0 : 1.0;
            fragNormal = mirrored * (vertexNormal.x * c0 + vertexNormal.y * c1 + vertexNormal.z * c2);
            fragColor = instanceColor * vertexColor;
            gl_ClipDistance[0] = aboveGround(world);
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    // Flat faces (boxes, planes) have one normal across each face, so lighting their corners gives every
    // pixel the colour the lit shader would, and leaves each pixel nothing to work out.
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        flat out vec4 fragColor;
        """ + "\n" + GroundClipping + "\n" + """
        void main()
        {
            vec3 r0 = instanceRow0.xyz;
            vec3 r1 = instanceRow1.xyz;
            vec3 r2 = instanceRow2.xyz;
            vec3 world = vertexPosition.x * r0 + vertexPosition.y * r1 + vertexPosition.z * r2 + instanceRow3.xyz;
            vec3 c0 = cross(r1, r2);
            vec3 c1 = cross(r2, r0);
            vec3 c2 = cross(r0, r1);
            float mirrored = dot(r0, c0) < 0.0 ? -1.0 : 1.0;
            vec3 n = normalize(mirrored * (vertexNormal.x * c0 + vertexNormal.y * c1 + vertexNormal.z * c2));
            float diffuse = max(dot(n, toLight), 0.0);
            vec4 color = instanceColor * vertexColor;
            fragColor = vec4(color.rgb * (ambientColor + lightColor * diffuse), color.a);
            gl_ClipDistance[0] = aboveGround(world);
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, toLight), 0.0);
            finalColor = vec4(fragColor.rgb * (ambientColor + lightColor * diffuse), fragColor.a);
        }
        """;

    public const string BlobVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        uniform mat4 viewProjection;
        out vec2 fragTexCoord;
        """ + "\n" + GroundClipping + "\n" + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 world = vertexPosition.x * instanceRow0.xyz + vertexPosition.y * instanceRow1.xyz + vertexPosition.z * instanceRow2.xyz + instanceRow3.xyz;
            gl_ClipDistance[0] = aboveGround(world);
            gl_Position = viewProjection * vec4(world, 1.0);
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

    // Screen shapes (see TextDrawer): raylib's own shader multiplies by a white texel, which a software driver would
    // fetch for every pixel.
    public const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShapeFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    // Outlined text (see TextDrawer): a glyph's outline rides in its vertices, the colour's direction in the
    // normal, and in the depth, which 2D drawing has no use for, 1 + opacity + 256 x width in 1/16 px + 65536 x
    // the colour's brightest channel (all in whole 255ths).
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 outlineColor;
        flat out float outlineWidth;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            outlineColor = vec4(0.0);
            outlineWidth = 0.0;
            if (vertexPosition.z >= 1.0)
            {
                float code = vertexPosition.z - 1.0;
                float alpha = mod(code, 256.0);
                code = floor(code / 256.0);
                float width = mod(code, 256.0);
                float brightest = floor(code / 256.0);
                vec3 direction = max(vertexNormal, vec3(0.0));
                float top = max(direction.r, max(direction.g, direction.b));
                vec3 rgb = top > 0.0 ? direction / top * (brightest / 255.0) : vec3(0.0);
                outlineColor = vec4(rgb, alpha / 255.0);
                outlineWidth = width / 16.0;
            }

            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The outline is what eight copies of the text one width off (sideways and corner-wise) would paint,
    // one over another, and the text is laid over it.
    public const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 outlineColor;
        flat in float outlineWidth;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 text = fragColor * texel;
            // Where the text itself is opaque no outline shows: the eight reads are spared.
            if (outlineWidth <= 0.0 || outlineColor.a <= 0.0 || text.a >= 1.0)
            {
                finalColor = text;
                return;
            }

            vec2 step = outlineWidth * vec2(dFdx(fragTexCoord.x), dFdy(fragTexCoord.y));
            float clear = 1.0;
            for (int i = -1; i <= 1; i++)
            {
                for (int j = -1; j <= 1; j++)
                {
                    if (i != 0 || j != 0)
                    {
                        clear *= 1.0 - outlineColor.a * texture(texture0, fragTexCoord + vec2(i, j) * step).a;
                    }
                }
            }

            float outline = 1.0 - clear;
            float alpha = text.a + outline * (1.0 - text.a);
            if (alpha <= 0.0) discard;
            vec3 color = text.rgb * text.a + outlineColor.rgb * outline * (1.0 - text.a);
            finalColor = vec4(color / alpha, alpha);
        }
        """;
}
