namespace Kestrel.Desktop.Rendering;

/// <summary>GLSL sources of the world: lit surfaces with exponential-squared fog, their instanced twin, and the sky.</summary>
internal static class WorldShaders
{
    // Light and fog are worked out per vertex (faces are flat, so per-vertex light is exact); a pixel only
    // adds its texture and blends the fog: on llvmpipe the pixel stage is what costs.
    private const string LitCommon = """
        uniform vec4 tint;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int fogOn;
        uniform float fogDensity;
        uniform float depthOffset;
        uniform int meshUv;
        uniform float fogScale;
        out vec4 fragLit;
        out float fragFog;
        out vec2 fragUv;

        void shade(vec3 world, vec3 n, vec4 color)
        {
            vec4 base = color * tint;
            float fogK = fogDensity * fogScale;
            vec3 c;
            if (unlit == 1)
            {
                c = base.rgb;
                fogK *= 0.45;
            }
            else
            {
                float sun = max(dot(n, sunDir), 0.0);
                c = base.rgb * (ambient * (0.65 + 0.35 * n.y) + sunColor * sun) + emission;
            }
            fragLit = vec4(c, base.a);
            float d = length(world - viewPos) * fogK;
            fragFog = fogOn == 1 ? clamp(exp(-d * d), 0.0, 1.0) : 1.0;
            vec3 an = abs(n);
            fragUv = (an.y > 0.6 ? world.xz : (an.x > an.z ? world.zy : world.xy)) * 0.25;
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + LitCommon + "\n" + """
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            shade(world, normalize((matNormal * vec4(vertexNormal, 0.0)).xyz), vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z -= depthOffset * 1e-6 * gl_Position.w;
            if (meshUv == 1) fragUv = vertexTexCoord;
        }
        """;

    // raylib hands each instance's transform in as a per-instance attribute and leaves the model out of mvp.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + LitCommon + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            shade(world.xyz, normalize(mat3(instanceTransform) * vertexNormal), vertexColor);
            gl_Position = mvp * world;
            gl_Position.z -= depthOffset * 1e-6 * gl_Position.w;
            if (meshUv == 1) fragUv = vertexTexCoord;
        }
        """;

    public const string LitFragment = """
        #version 330
        """ + "\n" + FragmentBody;

    // Cut-out surfaces get their own program: a fragment stage that may discard costs llvmpipe its early
    // depth writes, which every other surface keeps this way.
    public const string CutOutFragment = """
        #version 330
        #define CUT_OUT
        """ + "\n" + FragmentBody;

    private const string FragmentBody = """
        in vec4 fragLit;
        in float fragFog;
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform int textured;
        uniform float grain;
        uniform vec3 fogColor;
        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, fragUv);
        #ifdef CUT_OUT
            if (tex.a < 0.5) discard;
        #endif
            vec3 t = tex.rgb;
            vec3 m = textured == 1 ? t : vec3(1.0 - grain + 2.0 * grain * t.r);
            finalColor = vec4(mix(fogColor, fragLit.rgb * m, fragFog), fragLit.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // On the far plane, so it only shades what nothing else covered.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform sampler2D texture0;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunColor;
        uniform vec3 sunDir;
        uniform float sunSize;
        uniform float clouds;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;

        void main()
        {
            vec3 d = normalize(dir);
            float h = d.y;
            vec3 c = h > 0.0 ? mix(horizon, zenith, pow(h, 0.55)) : mix(horizon, ground, pow(min(-h * 4.0, 1.0), 0.5));
            float s = max(dot(d, sunDir), 0.0);
            float cover = 0.0;
            if (h > 0.0)
            {
                vec2 uv = d.xz / (h + 0.12) * 0.18;
                float n = texture(texture0, uv).r;
                cover = smoothstep(1.0 - clouds, 1.0 - clouds + 0.35, n) * smoothstep(0.0, 0.12, h);
                vec3 cloudLit = mix(horizon, vec3(1.0), 0.55) * (0.82 + 0.25 * pow(s, 4.0));
                vec3 cloudShade = mix(horizon, zenith, 0.3) * 0.78;
                c = mix(c, mix(cloudShade, cloudLit, n), cover * 0.9);
            }
            float disc = smoothstep(cos(sunSize), cos(sunSize * 0.8), s);
            c += sunColor * (disc * (1.0 - cover) * 1.5 + pow(s, 24.0) * 0.35 + pow(s, 4.0) * 0.12);
            if (fogOn == 1)
            {
                float band = clamp(fogDensity * 28.0, 0.12, 0.9);
                float t = 1.0 - smoothstep(-0.02, band, h);
                c = mix(c, fogColor, t);
                c = mix(c, fogColor, clamp(fogDensity * 12.0, 0.0, 0.35));
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
