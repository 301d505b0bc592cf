namespace Ironwake.Desktop.Tests.Fixtures;

/// <summary>
/// The lit shader written the plain way: every light of the frame for every pixel, the shadow
/// lookup inside the light loop. The window tests draw a scene with it (and the sky first) and
/// with the real renderer, and expect the same picture: the renderer's short cuts must not
/// change what the player sees.
/// </summary>
internal static class ReferenceShader
{
    // Reads the frame's light arrays and lightCount; ignores the per-object light list.
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 16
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
        uniform vec3 emissive;
        uniform int unlit;
        uniform vec2 uvScale;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];
        uniform sampler2D texture1;
        uniform mat4 shadowVP;
        uniform int shadowLight;
        uniform vec2 shadowNearFar;
        uniform float shadowTexel;
        out vec4 finalColor;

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
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                {
                    float d = texture(texture1, p.xy + vec2(x, y) * shadowTexel).r * 2.0 - 1.0;
                    float stored = 2.0 * f * n / (f + n - d * (f - n));
                    lit += ls.w - bias > stored ? 0.0 : 1.0;
                }
            return lit / 9.0;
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
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l;
                    float att = 1.0;
                    if (lightType[i] == 0)
                    {
                        l = -lightDir[i];
                    }
                    else
                    {
                        vec3 d = lightPos[i] - fragPosition;
                        float dist = length(d);
                        l = d / max(dist, 1e-4);
                        float x = dist / lightRange[i];
                        float w = clamp(1.0 - x * x, 0.0, 1.0);
                        att = w * w;
                        if (lightType[i] == 2)
                            att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i]));
                    }
                    float facing = max(dot(n, l), 0.0);
                    if (i == shadowLight && facing > 0.0 && att > 0.0) att *= shadowFactor(facing);
                    light += lightColor[i] * (att * facing);
                }
                colour = base.rgb * light;
            }
            colour += emissive;
            float fog = exp(-fogDensity * length(viewPos - fragPosition));
            finalColor = vec4(mix(fogColor, colour, fog), base.a);
        }
        """;
}
