namespace Fellwright.Desktop.Rendering;

/// <summary>
/// The shaders of the 3D pass: a directional sun, a sky/ground ambient and linear fog, shaded per
/// pixel (cheap enough for software GL at phone resolutions). Positions and normals arrive in
/// Raylib's world space; the sun direction is handed over in the same space. Three vertex stages
/// share one lighting stage: one model a call (colour from the material), merged scenery (colour
/// in the vertices, already in world space) and instanced models (transform and colour per copy),
/// so the merged and instanced paths shade exactly as the one-by-one path does.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The inputs of the merged stages: positions, normals and colours already in world space.
    private const string MergedInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        """;

    // The inputs of the instanced stages: each copy's transform and colour, and its normal.
    private const string InstancedInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 viewProjection;
        // The cofactor matrix is the inverse transpose times the determinant: the same direction
        // once it is normalised, for three cross products instead of an inverse a vertex.
        vec3 CopyNormal()
        {
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            return (dot(m[0], cofactor[0]) < 0.0 ? -cofactor : cofactor) * vertexNormal;
        }
        """;

    /// <summary>
    /// Merged scenery, already in world space (the shadow pass has its own stage with the flattening
    /// and the caster cut): no transform a vertex beyond the view's, which software GL pays a vertex.
    /// </summary>
    public const string BatchVertex = """
        #version 330
        """ + "\n" + MergedInputs + "\n" + """
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Instanced models: each copy's transform and colour (the shadow pass flattens in its own stage).</summary>
    public const string InstancedVertex = """
        #version 330
        """ + "\n" + InstancedInputs + "\n" + """
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = CopyNormal();
            fragColor = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    // What the receivers' stages share: their outputs and the lit colour of a surface, per vertex.
    private const string VertexLight = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 fragPosition;
        out vec3 fragFront;
        out vec3 fragBack;
        flat out vec4 fragColor;
        vec3 Light(vec3 n)
        {
            return mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -lightDir), 0.0);
        }
        """;

    /// <summary>
    /// Merged receivers (the ground, yards, floors, pads and markings): lit per vertex. Their faces
    /// are flat, so every corner of a face has the lighting each of its pixels would get, and the
    /// pass that covers most of the view shades a pixel with a multiply and the fog instead of the
    /// whole light; both sides are lit, as the per-pixel stage turns the normal of a face seen from behind.
    /// </summary>
    public const string ReceiverBatchVertex = """
        #version 330
        """ + "\n" + MergedInputs + "\n" + VertexLight + "\n" + """
        void main()
        {
            vec3 n = normalize(vertexNormal);
            fragPosition = vertexPosition;
            fragFront = Light(n);
            fragBack = Light(-n);
            fragColor = vertexColor;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Instanced receivers of faceted meshes (boxes, planes), lit per vertex as the merged ones are.</summary>
    public const string ReceiverInstancedVertex = """
        #version 330
        """ + "\n" + InstancedInputs + "\n" + VertexLight + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(CopyNormal());
            fragPosition = world.xyz;
            fragFront = Light(n);
            fragBack = Light(-n);
            fragColor = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    // The linear fog both lighting stages end with.
    private const string Fog = """
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        vec3 Fogged(vec3 rgb, vec3 position)
        {
            if (fogColor.a <= 0.5) return rgb;
            float d = length(position - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(rgb, fogColor.rgb, f);
        }
        """;

    public const string ReceiverFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragFront;
        in vec3 fragBack;
        flat in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + """
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 rgb = base.rgb * (gl_FrontFacing ? fragFront : fragBack) + emission;
            finalColor = vec4(Fogged(rgb, fragPosition), base.a);
        }
        """;

    /// <summary>The shadow pass of merged scenery: where the caster lands, nothing more (only the coverage is kept).</summary>
    public const string ShadowBatchVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 5) in vec3 vertexOrigin;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform vec4 shadowCut;
        void main()
        {
            gl_Position = viewProjection * (matModel * vec4(vertexPosition, 1.0));
            if (shadowCut.w > 0.0 && distance(vertexOrigin, shadowCut.xyz) > shadowCut.w) gl_Position = vec4(0.0, 0.0, 2.0, 1.0);
        }
        """;

    /// <summary>The shadow pass of instanced models.</summary>
    public const string ShadowInstancedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 viewProjection;
        uniform mat4 matPost;
        void main()
        {
            gl_Position = viewProjection * (matPost * (instanceTransform * vec4(vertexPosition, 1.0)));
        }
        """;

    public const string ShadowFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + """
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 rgb = base.rgb * (ambient + lightColor * diffuse) + emission;
            finalColor = vec4(Fogged(rgb, fragPosition), base.a);
        }
        """;
}
