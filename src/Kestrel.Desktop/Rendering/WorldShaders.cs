namespace Kestrel.Desktop.Rendering;

/// <summary>GLSL sources of the world: lit surfaces with exponential-squared fog, their instanced twin, and the sky.</summary>
internal static class WorldShaders
{
    private const string LitVaryings = """
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + LitVaryings + "\n" + """
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib hands each instance's transform in as a per-instance attribute and leaves the model out of mvp.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + LitVaryings + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform int unlit;
        uniform int textured;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float grain;
        out vec4 finalColor;

        void main()
        {
            vec4 base = fragColor * tint;
            vec3 n = normalize(fragNormal);
            vec3 an = abs(n);
            vec2 uv = an.y > 0.6 ? fragPos.xz : (an.x > an.z ? fragPos.zy : fragPos.xy);
            vec4 tex = texture(texture0, uv * (textured == 1 ? 0.25 : 0.37));
            if (textured == 1) base.rgb *= tex.rgb;
            else base.rgb *= 1.0 - grain + 2.0 * grain * tex.r;
            float dist = length(fragPos - viewPos);
            vec3 c;
            float fogK = fogDensity;
            if (unlit == 1)
            {
                c = base.rgb;
                fogK *= 0.45;
            }
            else
            {
                float sun = max(dot(n, sunDir), 0.0);
                float sky = 0.65 + 0.35 * n.y;
                c = base.rgb * (ambient * sky + sunColor * sun) + emission;
            }
            if (fogOn == 1)
            {
                float f = exp(-(dist * fogK) * (dist * fogK));
                c = mix(fogColor, c, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(c, base.a);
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
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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
                float n = texture(texture0, uv).r * 0.65 + texture(texture0, uv * 2.7 + 0.3).r * 0.35;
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
