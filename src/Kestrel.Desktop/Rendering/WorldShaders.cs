namespace Kestrel.Desktop.Rendering;

/// <summary>
/// GLSL sources of the world: lit surfaces (with or without sun shadows, single or instanced), the shadow depth
/// pass, the painted sky dome, and the edge-smoothing pass.
/// </summary>
internal static class WorldShaders
{
    /// <summary>The lit vertex stage with its variant switches in front (INSTANCED, SHADOWS).</summary>
    public static string LitVertex(bool instanced, bool shadows) => Header(instanced, shadows, false) + LitVertexBody;

    /// <summary>
    /// Cut-out surfaces get their own program: a shader that may discard pixels keeps a software rasteriser from
    /// testing depth before shading, which would make every other surface pay for the pixels it hides.
    /// </summary>
    public static string LitFragment(bool shadows, bool cutout) => Header(false, shadows, cutout) + LitFragmentBody;

    public static string DepthVertex(bool instanced) => Header(instanced, false, false) + DepthVertexBody;

    public static string DepthFragment(bool cutout) => Header(false, false, cutout) + DepthFragmentBody;

    private static string Header(bool instanced, bool shadows, bool cutout) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (shadows ? "#define SHADOWS\n" : "") + (cutout ? "#define CUTOUT\n" : "");

    // Faces are flat and most meshes are low, so light and fog are worked out per vertex; each pixel adds its
    // texture, its shadow and the colour grade. On a software rasteriser the pixel stage is what costs.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 viewProj;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform int unlit;
        uniform int occluded;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyLight;
        uniform vec3 groundLight;
        uniform int fogOn;
        uniform float fogDensity;
        uniform float fogScale;
        uniform float texScale;
        uniform int meshUvs;
        uniform float depthOffset;
        #ifdef SHADOWS
        uniform mat4 shadowStatic;
        uniform float normalOffset;
        out vec3 fragShadow;
        // What is left of the colour where the sun is hidden.
        out float fragShade;
        #endif
        out vec3 fragColor;
        out float fragAlpha;
        out float fragFog;
        out vec2 fragUv;

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
        #endif
            vec3 toEye = viewPos - world.xyz;
            vec4 base = vertexColor * tint;
            float ao = occluded == 1 ? vertexTexCoord2.x : 1.0;
            float fogK = fogDensity * fogScale;
            float sun = max(dot(n, sunDir), 0.0);
            vec3 ambient = base.rgb;
            vec3 direct = vec3(0.0);
            if (unlit == 1) fogK *= 0.45;
            else
            {
                vec3 hemi = mix(groundLight, skyLight, 0.5 + 0.5 * n.y);
                ambient = base.rgb * hemi * ao + emission;
                direct = base.rgb * sunColor * (sun * (0.55 + 0.45 * ao));
            }
            fragColor = ambient + direct;
        #ifdef SHADOWS
            // One number instead of a second colour: every value passed down costs each pixel its interpolation.
            const vec3 lum = vec3(0.2126, 0.7152, 0.0722);
            fragShade = 1.0 - dot(direct, lum) / max(dot(fragColor, lum), 1e-4);
        #endif
            fragAlpha = base.a;
            float d = length(toEye) * fogK;
            fragFog = fogOn == 1 ? clamp(exp(-d * d), 0.0, 1.0) : 1.0;
            vec3 an = abs(n);
            fragUv = meshUvs == 1 ? vertexTexCoord
                : (an.y > 0.6 ? world.xz : (an.x > an.z ? world.zy : world.xy)) * texScale;
        #ifdef SHADOWS
            // Pushed off the surface along its normal (more where the light grazes) so it never shades itself.
            fragShadow = (shadowStatic * vec4(world.xyz + n * ((1.0 - 0.5 * sun) * normalOffset), 1.0)).xyz;
        #endif
            gl_Position = viewProj * world;
            // Patches and marks lying on another surface win the depth test by a few steps, near or far.
            gl_Position.z -= depthOffset * 1e-6 * gl_Position.w;
        }
        """;

    private const string LitFragmentBody = """
        in vec3 fragColor;
        in float fragAlpha;
        in float fragFog;
        in vec2 fragUv;
        #ifdef SHADOWS
        in vec3 fragShadow;
        in float fragShade;
        uniform vec3 dynamicScale;
        uniform vec3 dynamicOffset;
        uniform sampler2DShadow shadowMap0;
        uniform sampler2DShadow shadowMap1;
        #endif
        uniform sampler2D texture0;
        uniform int textured;
        uniform float grain;
        uniform vec3 fogColor;
        out vec4 finalColor;

        void main()
        {
            vec4 t = texture(texture0, fragUv);
        #ifdef CUTOUT
            if (t.a < 0.5) discard;
        #endif
            vec3 m = textured == 1 ? t.rgb : vec3(1.0 - grain + 2.0 * grain * t.r);
            vec3 c = fragColor;
        #ifdef SHADOWS
            // Faces turned from the sun and ground beyond the maps skip the reads. The moving things' map looks
            // along the same sun as the scenery's, so its coordinates are the scenery's stretched and moved.
            if (fragShade < 0.999)
            {
                float lit = 1.0;
                if (all(lessThan(abs(fragShadow.xy - 0.5), vec2(0.5)))) lit = texture(shadowMap0, fragShadow);
                vec3 d = fragShadow * dynamicScale + dynamicOffset;
                if (all(lessThan(abs(d.xy - 0.5), vec2(0.5)))) lit = min(lit, texture(shadowMap1, d));
                c *= mix(fragShade, 1.0, lit);
            }
        #endif
            c *= m;
            finalColor = vec4(mix(fogColor, c, fragFog), fragAlpha);
        }
        """;

    private const string DepthVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 viewProj;
        uniform float texScale;
        uniform int meshUvs;
        out vec2 fragUv;

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = abs(mat3(instanceTransform) * vertexNormal);
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = abs(mat3(matModel) * vertexNormal);
        #endif
            fragUv = meshUvs == 1 ? vertexTexCoord : (n.y > 0.6 ? world.xz : (n.x > n.z ? world.zy : world.xy)) * texScale;
            gl_Position = viewProj * world;
        }
        """;

    private const string DepthFragmentBody = """
        in vec2 fragUv;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
        #ifdef CUTOUT
            if (texture(texture0, fragUv).a < 0.5) discard;
        #endif
            finalColor = vec4(1.0);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragUv;
        void main()
        {
            fragUv = vertexTexCoord;
            // On the far plane, so it only shades what nothing else covered.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    // The sky is painted once per look into a panorama: a pixel here is one texture read.
    public const string SkyFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragUv).rgb, 1.0); }
        """;

    /// <summary>
    /// The pass from the world picture to the window, pixel for pixel: edge smoothing in the manner of FXAA, then the
    /// colour grade. Each pixel reads itself and its four neighbours unfiltered (the cheapest reads there are) and,
    /// on an edge, mixes in the two that lie along it: the blend two filtered reads half a pixel either way along
    /// the edge would give, without paying for them. A software rasteriser runs both sides of a branch, so there is
    /// none: flat areas just mix in nothing.
    /// </summary>
    public const string PostFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform float exposure;
        // Saturation, contrast about mid grey and the tint folded into one matrix (its rows) and an offset.
        uniform vec3 gradeR;
        uniform vec3 gradeG;
        uniform vec3 gradeB;
        uniform vec3 gradeOffset;
        out vec4 finalColor;

        void main()
        {
            ivec2 p = clamp(ivec2(gl_FragCoord.xy), ivec2(1), ivec2(size) - 2);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 n = texelFetch(texture0, p + ivec2(0, 1), 0).rgb;
            vec3 s = texelFetch(texture0, p - ivec2(0, 1), 0).rgb;
            vec3 e = texelFetch(texture0, p + ivec2(1, 0), 0).rgb;
            vec3 w = texelFetch(texture0, p - ivec2(1, 0), 0).rgb;
            // Green stands in for brightness: near enough to find edges by, and no sums.
            float lMin = min(m.g, min(min(n.g, s.g), min(e.g, w.g)));
            float lMax = max(m.g, max(max(n.g, s.g), max(e.g, w.g)));
            float edge = step(max(0.05, lMax * 0.18), lMax - lMin);
            // The edge runs across the steeper of the two gradients: a step between north and south blurs east-west.
            vec2 dir = abs(vec2(s.g - n.g, e.g - w.g));
            dir = 0.5 * edge * dir / (max(dir.x, dir.y) + 1e-4);
            vec3 c = (1.0 - dir.x - dir.y + 2.0 * dir.x * dir.y) * m
                + (dir.x * (1.0 - dir.y) * 0.5) * (e + w) + (dir.y * (1.0 - dir.x) * 0.5) * (n + s);
            // Exposure, a soft shoulder instead of a hard clip, then the grade.
            c *= exposure;
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, 0.8) + over / (1.0 + 5.0 * over);
            finalColor = vec4(max(vec3(dot(gradeR, c), dot(gradeG, c), dot(gradeB, c)) + gradeOffset, 0.0), 1.0);
        }
        """;
}
