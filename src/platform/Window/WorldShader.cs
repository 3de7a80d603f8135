namespace SmallCity.Platform;

/// <summary>
/// The world's shader, written once and put in the dialect the GPU speaks: GLSL 330 core on desktop OpenGL,
/// GLSL 100 where raylib runs on OpenGL ES. Lighting is per vertex (the faces are flat anyway); fog is per pixel so
/// long road and ground triangles fade right. Under a software rasteriser every instruction per pixel shows in the
/// frame time, so what can go per vertex does, and materials without a texture get a variant that samples none.
/// </summary>
internal static class WorldShader
{
    const string Vertex =
        """
        ATTR vec3 vertexPosition;
        ATTR vec2 vertexTexCoord;
        ATTR vec3 vertexNormal;
        ATTR vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float unlit;
        uniform vec4 uvTransform;
        uniform vec3 eye;
        #ifdef TEXTURED
        VARY vec2 fragUv;
        #endif
        #ifdef CUT
        VARY float fragU;
        #endif
        VARY vec4 fragColor;
        #ifdef FOG
        VARY vec3 fragFromEye;
        #endif
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = mix(groundColor, skyColor, 0.5 + 0.5 * n.y) + sunColor * max(dot(n, sunDirection), 0.0);
            light = mix(light, vec3(1.0), unlit);
            // The material's colour goes in here too: one multiply less for every pixel.
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a) * colDiffuse;
        #ifdef TEXTURED
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
        #ifdef CUT
            fragU = vertexTexCoord.x;
        #endif
        #ifdef FOG
            fragFromEye = (matModel * vec4(vertexPosition, 1.0)).xyz - eye;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fog is (distance − start) × 1 / (end − start), the reciprocal worked out once per frame; 0 there means no fog.
    // Whatever lies wholly nearer than the fog's start is drawn by the variant without it.
    const string Fragment =
        """
        #ifdef TEXTURED
        VARY vec2 fragUv;
        uniform sampler2D texture0;
        #endif
        #ifdef CUT
        VARY float fragU;
        uniform float progress;
        #endif
        VARY vec4 fragColor;
        #ifdef FOG
        VARY vec3 fragFromEye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        void main()
        {
        #ifdef CUT
            if (fragU > progress) discard;
        #endif
        #ifdef TEXTURED
            vec4 c = TEX(texture0, fragUv) * fragColor;
        #else
            vec4 c = fragColor;
        #endif
        #ifdef FOG
            float f = clamp((length(fragFromEye) - fogRange.x) * fogRange.y, 0.0, 1.0);
            OUT = vec4(mix(c.rgb, fogColor, f), c.a);
        #else
            OUT = c;
        #endif
        }
        """;

    // The sky: one quad over the whole screen, straight in clip space, drawn after the opaque world so that only the
    // pixels left uncovered are shaded. Each corner carries its view ray, which
    // interpolates exactly; the pixel shades by the ray's height (horizon to zenith) and its angle to the sun.
    const string SkyVertex =
        """
        ATTR vec3 vertexPosition;
        ATTR vec2 vertexTexCoord;
        uniform vec3 forward;
        uniform vec3 right;
        uniform vec3 up;
        VARY vec3 fragRay;
        void main()
        {
            vec2 ndc = vec2(vertexTexCoord.x * 2.0 - 1.0, 1.0 - vertexTexCoord.y * 2.0);
            fragRay = forward + right * ndc.x + up * ndc.y;
            gl_Position = vec4(ndc, 1.0, 1.0); // on the far plane: only pixels nothing else covered pass the depth test
        }
        """;

    const string SkyFragment =
        """
        VARY vec3 fragRay;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        void main()
        {
            vec3 ray = normalize(fragRay);
            float h = clamp(ray.y, 0.0, 1.0);
            vec3 c = mix(horizon, zenith, sqrt(h));
            float s = max(dot(ray, sunDirection), 0.0);
            // A warm glow round the sun (s to the 24th, by squaring: no exp and log per pixel) and a disc about two
            // degrees across with a soft rim.
            float s2 = s * s, s8 = s2 * s2 * s2 * s2;
            c += sunColor * (0.25 * s8 * s8 * s8 + smoothstep(0.9994, 0.9997, s));
            OUT = vec4(min(c, vec3(1.0)), 1.0);
        }
        """;

    public static (string Vertex, string Fragment) SkySources(bool es) => Dialect(es, SkyVertex, SkyFragment, "");

    static (string Vertex, string Fragment) Dialect(bool es, string vertex, string fragment, string define)
    {
        if (es)
            return ("#version 100\n#define ATTR attribute\n#define VARY varying\n" + vertex,
                "#version 100\nprecision mediump float;\n" + define + "#define VARY varying\n#define TEX texture2D\n#define OUT gl_FragColor\n" + fragment);
        return ("#version 330\n#define ATTR in\n#define VARY out\n" + vertex,
            "#version 330\n" + define + "#define VARY in\n#define TEX texture\nout vec4 finalColor;\n#define OUT finalColor\n" + fragment);
    }

    /// <summary>
    /// The world shader; <paramref name="textured"/> samples the material's texture (most materials have none),
    /// <paramref name="fog"/> fades with distance (what cannot reach the fog goes without).
    /// </summary>
    public static (string Vertex, string Fragment) Sources(bool es, bool cut, bool textured = true, bool fog = true)
    {
        string defines = (cut ? "#define CUT\n" : "") + (textured ? "#define TEXTURED\n" : "") + (fog ? "#define FOG\n" : "");
        return Dialect(es, defines + Vertex, Fragment, defines);
    }
}
