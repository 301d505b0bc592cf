namespace Ironwake.Desktop.Rendering;

/// <summary>The optional parts of the lit shader; each combination is its own build.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    /// <summary>The torch's shadow map is looked up (the draw is lit by the shadow light).</summary>
    Shadows = 1,
    /// <summary>Wet surfaces darken and catch a sheen of the lights.</summary>
    Wet = 2,
}

/// <summary>GLSL 330 sources of the scene's shaders.</summary>
internal static class Shaders
{
    public const int MaxLights = Engine.Rendering.QualityLevels.LightLimit;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Most lights one object is lit by (the shader's loop).</summary>
    public const int MaxObjectLights = Engine.Rendering.QualityLevels.ObjectLightLimit;

    // Per-pixel light: the sum of the object's lights (its own list, nearest first, sent with
    // each draw so the shader reads them straight, not through the frame's list) with a Lambert term, a windowed falloff (1 - (d/range)²)² and, for spots, a
    // smoothstep cone; then the emissive glow; then fog exp(-density·d) toward the fog colour.
    // Built with SHADOWS for what the torch's shadow map falls on and without it for the rest,
    // and with WET only while the ground is wet: a software GPU runs every line of a shader,
    // taken or not, so code a draw cannot need is left out of its build. In the shadowed build
    // the shadow light is not in the object's list: it is added once after the loop, with its
    // nine depth samples.
    public const string LitFragment = """
        #version 330
        #define MAX_OBJECT_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float wetness;
        uniform vec3 emissive;
        uniform int unlit;
        uniform vec2 uvScale;
        uniform int objectLightCount;
        uniform vec4 lightPlace[MAX_OBJECT_LIGHTS];
        uniform vec3 lightAxis[MAX_OBJECT_LIGHTS];
        uniform vec3 lightRadiance[MAX_OBJECT_LIGHTS];
        uniform vec3 lightFalloff[MAX_OBJECT_LIGHTS];
        #ifdef SHADOWS
        uniform vec4 shadowPlace;
        uniform vec3 shadowAxis;
        uniform vec3 shadowRadiance;
        uniform vec3 shadowFalloff;
        uniform sampler2D texture1;
        uniform mat4 shadowVP;
        uniform vec2 shadowNearFar;
        uniform float shadowTexel;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        // Share of the shadow light reaching this point: nine depth samples compared in metres
        // along the light's axis, so the edge is soft and the bias holds at every distance.
        float shadowFactor(float facing)
        {
            vec4 ls = shadowVP * vec4(fragPosition, 1.0);
            if (ls.w <= 0.0) return 1.0;
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float n = shadowNearFar.x, f = shadowNearFar.y;
            float bias = 0.03 + 0.012 * ls.w * (1.5 - facing);
            // The biased distance turned into the depth map's own scale once, so each sample is a
            // plain comparison: a stored depth nearer than it stands in front of this point.
            float z = ls.w - bias;
            if (z <= 0.0) return 1.0;
            float ref = ((f + n - 2.0 * f * n / z) / (f - n)) * 0.5 + 0.5;
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += step(ref, texture(texture1, p.xy + vec2(x, y) * shadowTexel).r);
            return lit / 9.0;
        }
        #endif

        // The light a light sends toward this point, shadows and facing aside, and the way to it (l).
        // One formula for every kind: a sun's place is its direction (w = 0) with no falloff,
        // a lamp's cone is wide open; falloff (1 - d²/range²)², cone smoothstep as scale and offset.
        vec3 lightAt(vec4 place, vec3 axis, vec3 radiance, vec3 falloff, out vec3 l)
        {
            vec3 d = place.xyz - fragPosition * place.w;
            float d2 = max(dot(d, d), 1e-8);
            l = d * inversesqrt(d2);
            float w = clamp(1.0 - d2 * falloff.x, 0.0, 1.0);
            float t = clamp(dot(l, axis) * falloff.y + falloff.z, 0.0, 1.0);
            return radiance * (w * w * t * t * (3.0 - 2.0 * t));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * uvScale) * colDiffuse * fragColor;
            vec3 colour;
            if (unlit != 0)
            {
                colour = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient;
                #ifdef WET
                // Wet ground darkens and catches the lights; walls get less of it than floors.
                float wet = wetness * (0.3 + 0.7 * max(n.y, 0.0));
                vec3 sheen = vec3(0.0);
                vec3 toEye = normalize(viewPos - fragPosition);
                #endif
                for (int k = 0; k < objectLightCount; k++)
                {
                    vec3 l;
                    vec3 sent = lightAt(lightPlace[k], lightAxis[k], lightRadiance[k], lightFalloff[k], l);
                    light += sent * max(dot(n, l), 0.0);
                    #ifdef WET
                    sheen += sent * (wet * pow(max(dot(n, normalize(l + toEye)), 0.0), 48.0));
                    #endif
                }
                #ifdef SHADOWS
                // The shadow light is not in the object's list here: its share, once, shadowed.
                vec3 torchWay;
                vec3 torch = lightAt(shadowPlace, shadowAxis, shadowRadiance, shadowFalloff, torchWay);
                float torchFacing = max(dot(n, torchWay), 0.0);
                light += torch * (torchFacing * shadowFactor(torchFacing));
                #endif
                #ifdef WET
                colour = base.rgb * (1.0 - 0.45 * wet) * light + sheen * 0.35;
                #else
                colour = base.rgb * light;
                #endif
            }
            colour += emissive;
            float fog = exp(-fogDensity * length(viewPos - fragPosition));
            finalColor = vec4(mix(fogColor, colour, fog), base.a);
        }
        """;

    /// <summary>The lit shader's text with the code of the given features switched on.</summary>
    public static string LitVariant(string fragment, LitFeatures features)
    {
        if (features == LitFeatures.None) return fragment;
        int line = fragment.IndexOf('\n');
        if (line < 0) return fragment;
        string defines = ((features & LitFeatures.Shadows) != 0 ? "#define SHADOWS\n" : "")
            + ((features & LitFeatures.Wet) != 0 ? "#define WET\n" : "");
        return fragment[..(line + 1)] + defines + fragment[(line + 1)..];
    }

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            // On the far plane (a hair inside it), so drawn last it fills only what nothing covered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    // Overhead the sky's tint, at the horizon the fog colour (so distant ground melts into it),
    // a moon disc with a halo where the directional light comes from, and sparse stars.
    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform vec3 skyTint;
        uniform vec3 fogColor;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform int showMoon;
        out vec4 finalColor;
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        void main()
        {
            vec3 d = normalize(direction);
            float up = clamp(d.y, 0.0, 1.0);
            vec3 colour = mix(fogColor, skyTint, smoothstep(0.0, 0.45, up));
            if (d.y < 0.0) colour = fogColor;
            vec3 cell = floor(d * 220.0);
            float star = step(0.9975, hash(cell)) * smoothstep(0.05, 0.35, d.y);
            colour += vec3(0.55, 0.58, 0.65) * star * 0.6;
            if (showMoon != 0)
            {
                float c = dot(d, moonDir);
                float disc = smoothstep(0.99935, 0.99965, c);
                float halo = pow(max(c, 0.0), 180.0) * 0.35 + pow(max(c, 0.0), 12.0) * 0.06;
                colour = mix(colour, moonColor, disc) + moonColor * halo * (1.0 - disc);
            }
            finalColor = vec4(colour, 1.0);
        }
        """;

    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft round sprites that fade into the fog like everything else.
    public const string ParticleFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragTexCoord * 2.0 - 1.0);
            float a = fragColor.a * (1.0 - smoothstep(0.55, 1.0, r));
            if (a <= 0.003) discard;
            float fog = exp(-fogDensity * length(viewPos - fragPosition));
            finalColor = vec4(mix(fogColor, fragColor.rgb, fog), a * mix(0.0, 1.0, fog * 0.7 + 0.3));
        }
        """;

    // The scaled-down scene stretched to the window with its edges smoothed: each pixel looks at
    // the brightness of four neighbours half a scene texel away; where they differ it takes two
    // samples along the edge (across it nothing changes), so thin rails lose their stair steps.
    // Flat areas keep the plain bilinear sample. Seven samples at most: a software GPU pays for each.
    public const string UpscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = luma(texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb);
            float lNE = luma(texture(texture0, uv + vec2(0.5, -0.5) * texel).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-0.5, 0.5) * texel).rgb);
            float lSE = luma(texture(texture0, uv + vec2(0.5, 0.5) * texel).rgb);
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.02, lMax * 0.1))
            {
                finalColor = vec4(m, 1.0) * fragColor;
                return;
            }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 along = 0.5 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            finalColor = vec4(0.5 * (m + along), 1.0) * fragColor;
        }
        """;
}
