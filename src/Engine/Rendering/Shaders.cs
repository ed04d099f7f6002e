namespace Engine.Rendering;

/// <summary>GLSL 330 sources for the window renderer.</summary>
internal static class Shaders
{
    /// <summary>One directional light, softly wrapped, over a sky/ground ambient, so flat colours read as solid shapes.</summary>
    /// <remarks>
    /// Instanced: each copy brings its world matrix, its normal matrix and its colour. Distance fog
    /// is worked out per vertex, where it costs little under a software rasteriser (meshes that
    /// reach far, the ground, come in cells small enough for it): it grows with the square of the
    /// way from start to end, so the near road stays clear, and thins out with height.
    /// </remarks>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceModel;
        in mat4 instanceNormal;
        in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 cameraPos;
        // Start, 1 / (end - start) (0: no fog), the height where it is gone.
        uniform vec3 fogRange;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragNormal = normalize(mat3(instanceNormal) * vertexNormal);
            fragColor = instanceColor;
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            float f = clamp((length(world.xyz - cameraPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            fragFog = f * f * (1.0 - smoothstep(fogRange.z * 0.4, fogRange.z, world.y));
            gl_Position = viewProjection * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            // Wrapped: the light reaches a little past the terminator, so sides turned from the sun
            // fall off softly instead of going flat at the ambient.
            float diffuse = max((dot(n, -lightDir) + 0.35) / 1.35, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 c = fragColor.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(mix(c, fogColor, fragFog), fragColor.a);
        }
        """;

    /// <summary>Plain pass-through for full-screen quads drawn by the batch.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Resolves the supersampled scene (a box filter over BOX × BOX texels; the scene target is
    /// filtered, so one and two by two are one read), then, with GRADE, grades it: contrast,
    /// saturation, a colour filter and a vignette. Each mode is a program of its own (see
    /// <see cref="Resolve"/>): a software rasteriser runs both sides of a branch on a uniform.
    /// </summary>
    public const string ResolveFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 sourceSize;
        uniform float vignette;
        uniform float saturation;
        uniform float contrast;
        uniform vec3 colorFilter;
        out vec4 finalColor;
        void main()
        {
        #if BOX > 2
            ivec2 base = ivec2(floor(fragTexCoord * sourceSize)) - ivec2(BOX / 2);
            ivec2 top = ivec2(sourceSize) - 1;
            vec3 sum = vec3(0.0);
            for (int y = 0; y < BOX; y++)
                for (int x = 0; x < BOX; x++)
                    sum += texelFetch(texture0, clamp(base + ivec2(x, y), ivec2(0), top), 0).rgb;
            vec3 c = sum / float(BOX * BOX);
        #else
            // Two by two: the pixel's centre falls on the corner its four texels share, so one filtered read averages them.
            vec3 c = texture(texture0, fragTexCoord).rgb;
        #endif
        #if GRADE
            c = (c - 0.5) * contrast + 0.5;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, saturation) * colorFilter;
            vec2 d = fragTexCoord - 0.5;
            float r = length(d) * 1.41421;
            c *= 1.0 - vignette * smoothstep(0.35, 1.0, r);
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>The resolve for a box of <paramref name="box"/> × <paramref name="box"/> texels a pixel, graded or not.</summary>
    public static string Resolve(int box, bool grade) =>
        "#version 330\n#define BOX " + box + "\n#define GRADE " + (grade ? "1" : "0") + "\n" + ResolveFragment;
}
