namespace SmallCity.Platform;

/// <summary>
/// The world's shader, written once and put in the dialect the GPU speaks: GLSL 330 core on desktop OpenGL,
/// GLSL 100 where raylib runs on OpenGL ES. Lighting is per vertex (the faces are flat anyway); fog is per pixel so
/// long road and ground triangles fade right.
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
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float unlit;
        uniform vec4 uvTransform;
        VARY vec2 fragUv;
        VARY float fragU;
        VARY vec4 fragColor;
        VARY vec3 fragWorld;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = mix(groundColor, skyColor, 0.5 + 0.5 * n.y) + sunColor * max(dot(n, sunDirection), 0.0);
            light = mix(light, vec3(1.0), unlit);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragU = vertexTexCoord.x;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment =
        """
        VARY vec2 fragUv;
        VARY float fragU;
        VARY vec4 fragColor;
        VARY vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float progress;
        void main()
        {
        #ifdef CUT
            if (fragU > progress) discard;
        #endif
            vec4 c = TEX(texture0, fragUv) * colDiffuse * fragColor;
            float f = 0.0;
            if (fogRange.y > fogRange.x) f = clamp((length(fragWorld - eye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            OUT = vec4(mix(c.rgb, fogColor, f), c.a);
        }
        """;

    // The sky: one quad over the whole screen, straight in clip space. Each corner carries its view ray, which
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
            gl_Position = vec4(ndc, 0.0, 1.0);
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
            // A warm glow round the sun and a disc about two degrees across with a soft rim.
            c += sunColor * (0.25 * pow(s, 24.0) + smoothstep(0.9994, 0.9997, s));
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

    public static (string Vertex, string Fragment) Sources(bool es, bool cut)
    {
        return Dialect(es, Vertex, Fragment, cut ? "#define CUT\n" : "");
    }
}
