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

    public static (string Vertex, string Fragment) Sources(bool es, bool cut)
    {
        string define = cut ? "#define CUT\n" : "";
        if (es)
            return ("#version 100\n#define ATTR attribute\n#define VARY varying\n" + Vertex,
                "#version 100\nprecision mediump float;\n" + define + "#define VARY varying\n#define TEX texture2D\n#define OUT gl_FragColor\n" + Fragment);
        return ("#version 330\n#define ATTR in\n#define VARY out\n" + Vertex,
            "#version 330\n" + define + "#define VARY in\n#define TEX texture\nout vec4 finalColor;\n#define OUT finalColor\n" + Fragment);
    }
}
