namespace Engine.Raylib;

/// <summary>
/// The GLSL of rigged figures and their blob shadows (OpenGL 3.3 core): whole figures and shadows
/// instanced, and a one-part-per-call form of both to compare against.
/// </summary>
/// <remarks>
/// A figure's values are its lower colour and upper colour (RGB packed into whole numbers below 2^24,
/// exact in a float), the world height where one turns into the other, and the figure's scale. A
/// shadow's matrix is affine, so its bottom row is free: it carries the shadow's opacity (see
/// <see cref="InstancedBatch"/>); the shader reads it and puts the row back to (0, 0, 0, 1).
/// </remarks>
static class RigShaders
{
    const string INSTANCED_INPUTS = """
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """;

    const string INSTANCED_FRAME = """
            mat4 m = instanceTransform;
            vec4 values = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        """;

    const string SINGLE_INPUTS = """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 partValues;
        """;

    const string SINGLE_FRAME = """
            mat4 m = matModel;
            vec4 values = partValues;
            vec4 world = m * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        """;

    static string BodyVertex(string inputs, string frame) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        {{inputs}}
        out vec3 fragNormal;
        out float fragHeight;
        flat out vec4 fragValues;
        void main()
        {
        {{frame}}
            fragNormal = normalize(mat3(m) * vertexNormal);
            fragHeight = world.y;
            fragValues = values;
        }
        """;

    static string ShadowVertex(string inputs, string frame) => $$"""
        #version 330
        in vec3 vertexPosition;
        {{inputs}}
        out vec2 local;
        flat out float opacity;
        void main()
        {
        {{frame}}
            local = vertexPosition.xz * 2.0;
            opacity = values.x;
        }
        """;

    public static string BodyVertexSingle { get; } = BodyVertex(SINGLE_INPUTS, SINGLE_FRAME);
    public static string ShadowVertexInstanced { get; } = ShadowVertex(INSTANCED_INPUTS, INSTANCED_FRAME);
    public static string ShadowVertexSingle { get; } = ShadowVertex(SINGLE_INPUTS, SINGLE_FRAME);

    /// <summary>Texels a row of the part-frame texture holds.</summary>
    public const int FRAME_TEXTURE_WIDTH = 1024;

    /// <summary>
    /// A whole figure in one instance: its mesh holds every part, each vertex naming its part in the
    /// first texture coordinate. The instance's first column is its values, its second starts with
    /// the index of its first texel in the part-frame texture, where each part's frame takes three
    /// texels, the rows of its 3 × 4 affine matrix.
    /// </summary>
    public const string FIGURE_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        out vec3 fragNormal;
        out float fragHeight;
        flat out vec4 fragValues;

        vec4 texel(int i)
        {
            return texelFetch(texture0, ivec2(i % 1024, i / 1024), 0);
        }

        void main()
        {
            int first = int(instanceTransform[1][0] + 0.5) + int(vertexTexCoord.x + 0.5) * 3;
            vec4 r0 = texel(first);
            vec4 r1 = texel(first + 1);
            vec4 r2 = texel(first + 2);
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            fragNormal = normalize(vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal)));
            fragHeight = world.y;
            fragValues = instanceTransform[0];
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// The lower colour below the dissolve height, the upper colour above it, a thin bright seam where
    /// they meet; lit like every other surface.
    /// </summary>
    public const string BODY_FRAGMENT = $$"""
        #version 330
        in vec3 fragNormal;
        in float fragHeight;
        flat in vec4 fragValues;
        out vec4 finalColor;
        {{Shaders.LIGHT}}

        vec3 unpack(float code)
        {
            float r = floor(code / 65536.0);
            float g = floor((code - r * 65536.0) / 256.0);
            float b = code - r * 65536.0 - g * 256.0;
            return vec3(r, g, b) / 255.0;
        }

        void main()
        {
            // Lifted a little towards full light: the team colours are the loudest thing on screen.
            vec3 light = mix(sceneLight(normalize(fragNormal)), vec3(1.0), 0.22);
            float above = fragHeight - fragValues.z;
            vec3 colour = above < 0.0 ? unpack(fragValues.x) : unpack(fragValues.y);
            float seamWidth = 0.045 * fragValues.w;
            float seam = 1.0 - smoothstep(0.35 * seamWidth, seamWidth, abs(above));
            finalColor = vec4(mix(colour * light, vec3(1.0, 0.97, 0.86), 0.9 * seam), 1.0);
        }
        """;

    /// <summary>A soft disc whose opacity falls off from its centre, scaled by the instance's opacity.</summary>
    public const string SHADOW_FRAGMENT = """
        #version 330
        in vec2 local;
        flat in float opacity;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float r = length(local);
            finalColor = vec4(colDiffuse.rgb, opacity * (1.0 - smoothstep(0.3, 1.0, r)));
        }
        """;
}
