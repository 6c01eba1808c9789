namespace PedalPost.Engine.Rendering;

/// <summary>
/// GLSL 3.30 sources of the world shader: instanced transforms, one sun and hemispheric ambient lit per
/// vertex (the city's faces are flat, so per pixel gave the same colours at several times the cost on
/// software OpenGL), distance fog per pixel. What only some materials need is compiled in only where asked
/// for: the see-through test (a shader that may discard loses the early depth test everywhere), the
/// texture (software OpenGL runs both sides of a branch, so a texture behind a uniform switch would be
/// sampled for every pixel, and an untextured program neither fetches nor hands on texture coordinates)
/// and the lighting (an unlit program reads no normals; a switch would light every vertex anyway).
/// </summary>
internal static class Shaders
{
    public const string SeeThroughDefine = "#define SEE_THROUGH";
    public const string TexturedDefine = "#define TEXTURED";
    public const string UnlitDefine = "#define UNLIT";

    /// <summary>The world vertex shader with the given parts compiled in.</summary>
    public static string Vertex(bool textured, bool unlit) =>
        WithDefines(WorldVertex, (textured ? TexturedDefine + "\n" : "") + (unlit ? UnlitDefine + "\n" : ""));

    /// <summary>The world fragment shader with the given parts compiled in.</summary>
    public static string Fragment(bool seeThrough, bool textured) =>
        WithDefines(WorldFragment, (seeThrough ? SeeThroughDefine + "\n" : "") + (textured ? TexturedDefine + "\n" : ""));

    private static string WithDefines(string source, string defines) => source.Replace("#version 330\n", "#version 330\n" + defines);

    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        #endif
        #ifndef UNLIT
        in vec3 vertexNormal;
        #endif

        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        #ifdef TEXTURED
        uniform vec2 texOffset;
        uniform vec2 texScale;
        #endif
        #ifndef UNLIT
        uniform vec3 sunDir;       // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        #endif

        out vec3 fragWorldPos;
        out vec4 fragColor;        // lit and tinted: one input fewer for every pixel to interpolate
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            vec4 tint = vertexColor * colDiffuse;
        #ifdef UNLIT
            fragColor = tint;
        #else
            // uniform scales only in this game, so the model matrix turns normals well enough
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0);
            fragColor = vec4(tint.rgb * light, tint.a);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * texScale + texOffset;
        #endif
            gl_Position = mvp * world;
        }
        """;

    public const string WorldFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        uniform int fogMode;       // 0 none, 1 blend into the fog colour, 2 fade alpha out
        uniform vec3 fogColor;
        uniform vec2 fogRange;     // start, end
        uniform vec3 viewPos;
        uniform vec3 seeThroughTarget;
        uniform float seeThroughRadius;

        out vec4 finalColor;

        // what stands between the camera and the one it follows lets two fragments in three through
        bool SeeThrough()
        {
            if (seeThroughRadius <= 0.0) return false;
            vec3 seg = seeThroughTarget - viewPos;
            float len2 = dot(seg, seg);
            if (len2 < 1e-4) return false;
            float t = dot(fragWorldPos - viewPos, seg) / len2;
            if (t <= 0.02 || t >= 0.85) return false;
            if (length(fragWorldPos - (viewPos + seg * t)) >= seeThroughRadius) return false;
            ivec2 p = ivec2(gl_FragCoord.xy) % 3;
            return (p.x + p.y) % 3 != 0;
        }

        void main()
        {
        #ifdef SEE_THROUGH
            if (SeeThrough()) discard;
        #endif
            vec4 base = fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
            vec3 rgb = base.rgb;
            float dist = length(fragWorldPos - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            if (fogMode == 1) rgb = mix(rgb, fogColor, f);
            else if (fogMode == 2) base.a *= 1.0 - f;
            finalColor = vec4(rgb, base.a);
        }
        """;
}
