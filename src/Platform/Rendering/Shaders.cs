namespace Platform.Rendering;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvMain;   // xy tiling, zw offset
        uniform vec2 uvLight;  // light-map tiling
        out vec3 fragPos;
        out vec2 fragUV;
        out vec2 fragUV2;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord * uvMain.xy + uvMain.zw;
            fragUV2 = vertexTexCoord * uvLight;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lighting shader's fragment stage. It is compiled once per combination of the features a
    /// material and a pass use (see <see cref="LitVariant"/>), each feature a define put after the
    /// version line: a software renderer runs every branch of a shader whatever its condition, so a
    /// feature a surface lacks must not be in its shader at all. With every feature on it is the one
    /// shader the renderer always had.
    /// </summary>
    public const string LitFragment = """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec2 fragUV2;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;   // main texture
        uniform sampler2D texture1;   // light map
        uniform sampler2D texture2;   // shadow depth
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;        // direction the light travels
        uniform vec3 lightColor;      // colour times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;       // x mode (0 off, 1 linear, 2 exp, 3 exp2), y density, z start, w end
        uniform vec4 matParams;       // x unlit, y emission, z light-map intensity, w alpha cut-off
        uniform vec4 surfParams;      // x specular, y shininess, z receives shadows, w fog amount
        uniform vec4 shadowParams;    // x on, y texel size, z bias, w strength
        out vec4 finalColor;

        #ifdef SHADOWS
        float ShadowAt(vec3 n)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
            float bias = shadowParams.z * (1.0 + 3.0 * slope);
            float lit = 0.0;
            float t = shadowParams.y;
            lit += (p.z - bias > texture(texture2, p.xy).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(texture2, p.xy + vec2(-t, -t)).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(texture2, p.xy + vec2(t, -t)).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(texture2, p.xy + vec2(-t, t)).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(texture2, p.xy + vec2(t, t)).r) ? 0.0 : 1.0;
            lit /= 5.0;
            // Fade out towards the edge of the shadowed area instead of ending in a hard line.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, shadowParams.w * edge);
        }
        #endif

        void main()
        {
            vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
        #ifdef CUTOUT
            if (albedo.a < matParams.w) discard;
        #endif
            vec3 rgb;
        #ifdef UNLIT
            rgb = albedo.rgb;
        #else
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
        #ifdef SHADOWS
            float sh = ndl > 0.0 ? ShadowAt(n) : 1.0;
        #else
            float sh = 1.0;
        #endif
            float lit = ndl * sh;
            // Shade takes on the sky's own hue (blue by day, violet at dusk) and sunlit faces keep
            // the sun's: the sky colour over its grey is the tint, at full strength in full shade.
            vec3 shade = mix(vec3(1.0), ambientSky / max(dot(ambientSky, vec3(0.3333)), 0.001), 0.9 * (1.0 - lit));
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * shade;
            vec3 light = ambient + lightColor * lit;
        #ifdef LIGHTMAP
            light += texture(texture1, fragUV2).rgb * matParams.z;
        #endif
            rgb = albedo.rgb * light;
        #ifdef SPECULAR
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(v - lightDir);
            rgb += lightColor * surfParams.x * pow(max(dot(n, h), 0.0), surfParams.y) * sh * step(0.001, ndl);
            // A glossy surface mirrors the sky at grazing angles.
            float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            vec3 r = reflect(-v, n);
            rgb += mix(ambientGround, ambientSky * 1.6, clamp(r.y * 0.5 + 0.5, 0.0, 1.0)) * fres * surfParams.x * 0.6;
        #endif
        #endif
        #ifdef EMISSIVE
            rgb += albedo.rgb * matParams.y;
        #endif
            // Sun plus sky can exceed white on pale surfaces: roll highlights off instead of clipping.
            vec3 over = max(rgb - 0.8, 0.0);
            rgb = min(rgb, 0.8) + 0.2 * (1.0 - exp(-over * 5.0));
        #if defined(FOG_LINEAR) || defined(FOG_EXP) || defined(FOG_EXP2)
            float d = length(viewPos - fragPos);
        #if defined(FOG_LINEAR)
            float f = (d - fogParams.z) / max(fogParams.w - fogParams.z, 0.001);
        #elif defined(FOG_EXP)
            float f = 1.0 - exp(-fogParams.y * d);
        #else
            float k = fogParams.y * d;
            float f = 1.0 - exp(-k * k);
        #endif
            rgb = mix(rgb, fogColor, clamp(f, 0.0, 1.0) * surfParams.w);
        #endif
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>Writes depth only: the shadow caster pass.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The sky, drawn as one rectangle where the opaque world left the target empty. Compiled with
    /// SUN and STARS defined only for skies that have them (after the version line), for the same
    /// reason the lighting shader has its variants.
    /// </summary>
    public const string SkyFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec4 viewOrigin;      // x, y pixel origin of the view; z = 1 or -1 for a flipped target
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;         // tangent of half the horizontal and vertical field of view
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec2 sunParams;       // x disc size, y star amount
        out vec4 finalColor;

        #ifdef STARS
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        #endif

        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewOrigin.xy) / resolution * 2.0 - 1.0;
            ndc.y *= viewOrigin.z;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float y = dir.y;
            vec3 c;
            if (y >= 0.0) c = mix(horizonColor, topColor, pow(clamp(y, 0.0, 1.0), 0.55));
            else c = mix(horizonColor, bottomColor, pow(clamp(-y, 0.0, 1.0), 0.35));
        #ifdef SUN
            float s = max(dot(dir, toSun), 0.0);
            if (sunParams.x > 0.0)
            {
                float size = sunParams.x;
                float disc = smoothstep(1.0 - 0.00012 * size * size, 1.0 - 0.00008 * size * size, s);
                float glow = pow(s, 300.0 / size) * 0.6 + pow(s, 12.0) * 0.18 * size;
                c += sunColor * (disc * 1.4 + glow);
            }
        #endif
        #ifdef STARS
            if (sunParams.y > 0.0 && y > 0.0)
            {
                vec3 cell = floor(dir * 420.0);
                float h = hash(cell);
                float star = step(0.9965, h) * (0.5 + 0.5 * hash(cell + 7.0));
                c += vec3(star) * sunParams.y * smoothstep(0.02, 0.25, y);
            }
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Composites the world picture onto the window, blurring towards the centre while boosting.</summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 blurParams;      // x strength, y centre u, z centre v, w samples
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            float k = blurParams.x;
            if (k <= 0.0001) { finalColor = texture(texture0, uv) * fragColor; return; }
            vec2 centre = blurParams.yz;
            vec2 d = uv - centre;
            // The middle of the picture stays sharp; the blur grows towards the edges.
            float amount = k * smoothstep(0.05, 0.6, length(d));
            vec4 sum = vec4(0.0);
            int n = int(blurParams.w);
            // A per-pixel jitter of the sample positions turns banding into fine grain.
            float jitter = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            for (int i = 0; i < 16; i++)
            {
                if (i >= n) break;
                float t = (float(i) + jitter) / float(n);
                sum += texture(texture0, centre + d * (1.0 - amount * t));
            }
            finalColor = sum / float(n) * fragColor;
        }
        """;
}
