namespace Engine.Raylib;

/// <summary>The GLSL sources of the backend (OpenGL 3.3 core).</summary>
static class Shaders
{
    /// <summary>Lit surfaces: one warm directional light, a cool ambient term that is a little brighter from above.</summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The one light model of every lit surface, for fragment shaders to include after their inputs:
    /// <c>sceneLight(n)</c> gives the light reaching a surface of unit normal n.
    /// </summary>
    public const string LIGHT = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        vec3 sceneLight(vec3 n)
        {
            float direct = max(dot(n, -sunDirection), 0.0);
            // A softened terminator keeps the toy look: no face goes fully dark.
            direct = direct * 0.85 + 0.15 * direct * direct;
            float sky = 0.85 + 0.15 * n.y;
            return ambientColor * sky + sunColor * direct;
        }
        """;

    public const string LIT_FRAGMENT = $$"""
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        {{LIGHT}}
        void main()
        {
            vec3 light = sceneLight(normalize(fragNormal));
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    /// <summary>Blob shadows: a disc whose opacity falls off smoothly from its centre.</summary>
    public const string SHADOW_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec2 local;
        void main()
        {
            local = vertexPosition.xz * 2.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SHADOW_FRAGMENT = """
        #version 330
        in vec2 local;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float r = length(local);
            float a = colDiffuse.a * (1.0 - smoothstep(0.35, 1.0, r));
            finalColor = vec4(colDiffuse.rgb, a);
        }
        """;
}
