using System.Globalization;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="OceanProgram"/>.</summary>
static class OceanGlsl
{
    /// <summary>The sea: vertices displaced by the same sum of Gerstner waves the game evaluates on the
    /// processor (deep-water dispersion, each wave fading out at eight wavelengths from the camera).</summary>
    public const string Vertex = SceneGlsl.VertexHeader + """
        uniform vec4 u_waves[4];    // direction x, z; steepness; wavelength (m)
        uniform float u_oceanTime;
        uniform vec3 u_waveCamPos;  // the camera the fade is measured from
        uniform float u_flat;       // 1 for the far sea: no waves
        uniform float u_fadeOn;     // 0 without a main camera: every wave at full strength
        uniform vec2 u_sink;        // far sea: depth below the troughs, and the radius where the waves are gone
        out vec3 vWorld;
        out vec3 vNormal;
        out float vCrest;
        void main()
        {
            vec3 rest = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 sum = vec3(0.0);
            vec3 tx = vec3(1.0, 0.0, 0.0);
            vec3 tz = vec3(0.0, 0.0, 1.0);
            float r = u_fadeOn > 0.5 ? length(rest.xz - u_waveCamPos.xz) : 0.0;
            float crest = 0.0;
            if (u_flat < 0.5)
            {
                for (int i = 0; i < 4; i++)
                {
                    vec4 w = u_waves[i];
                    float wavelength = w.w;
                    if (wavelength <= 0.0) continue;
                    float fade = clamp(1.0 - r / (8.0 * wavelength), 0.0, 1.0);
                    float k = 6.2831853 / wavelength;
                    float c = sqrt(9.8 / k);
                    float len = length(w.xy);
                    vec2 d = len > 0.0 ? w.xy / len : vec2(0.0);
                    float f = k * (d.x * rest.x + d.y * rest.z - c * u_oceanTime);
                    float a = w.z * fade / k;
                    float cf = cos(f), sf = sin(f);
                    sum += vec3(d.x * a * cf, a * sf, d.y * a * cf);
                    float ak = a * k;
                    tx += vec3(-d.x * d.x * ak * sf, d.x * ak * cf, -d.x * d.y * ak * sf);
                    tz += vec3(-d.x * d.y * ak * sf, d.y * ak * cf, -d.y * d.y * ak * sf);
                    crest += ak * sf;
                }
            }
            vec3 world = rest + sum;
            // The far sea hides under the wave troughs near the camera and rises to the still water level
            // just beyond the distance at which every wave has faded out.
            if (u_flat > 0.5) world.y -= u_sink.x * (1.0 - smoothstep(u_sink.y, u_sink.y * 1.1, length(rest.xz - u_waveCamPos.xz)));
            vWorld = world;
            vNormal = normalize(cross(tz, tx));
            vCrest = crest;
            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    /// <summary>The sea's colour: depth colours, sky reflection with Fresnel, sun glint, shore foam and fog.</summary>
    public static readonly string FragmentBody = SceneGlsl.Lighting + SkyGlsl.HazeGlow + """
        in vec3 vWorld;
        in vec3 vNormal;
        in float vCrest;
        uniform vec3 u_deep;
        uniform vec3 u_mid;
        uniform vec3 u_shallow;
        uniform vec3 u_horizon;
        uniform vec3 u_zenith;
        uniform float u_seaLevel;
        uniform float u_oceanTime;
        uniform sampler2D texture1;  // depth source: the level's depth map or the terrain's heights
        uniform float u_depthMode;   // 0 none, 1 depth map (red = depth / 50 m), 2 terrain heights (metres)
        uniform vec4 u_depthRect;    // x0, z0, 1 / size x, 1 / size z
        uniform vec2 u_depthTexel;   // (resolution − 1) / resolution, 0.5 / resolution
        uniform vec2 u_farFade;      // distances over which the sea fades wholly into the haze before it ends, m
        uniform vec3 u_lightBase;    // the water's light from the sky and the sun's share that is always there
        uniform vec3 u_lightSun;     // the sun's share that follows the waves' slopes
        uniform vec3 u_crestLight;   // sunlight through the wave tops at full strength
        uniform vec3 u_foamColor;
        out vec4 finalColor;

        float waterDepth(vec2 xz)
        {
            if (u_depthMode < 0.5) return 100.0;
            vec2 uv = (xz - u_depthRect.xy) * u_depthRect.zw;
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return 100.0;
            uv = uv * u_depthTexel.x + u_depthTexel.y;
            float s = texture(texture1, uv).r;
            return u_depthMode < 1.5 ? s * 50.0 : u_seaLevel - s;
        }

        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 toCam = u_camPos - vWorld;
            float dist = length(toCam);
            vec3 v = toCam / dist;
            // Small ripples the grid is too coarse to carry: a few short sines, fading with distance.
        #ifdef RIPPLES
            float rip = clamp(1.0 - dist / RIPPLE_RANGE, 0.0, 1.0);
            if (rip > 0.0)
            {
                vec2 p = vWorld.xz;
                float t = u_oceanTime;
                float a1 = dot(p, vec2(0.83, 0.55)) * 1.9 - t * 3.4;
                float a2 = dot(p, vec2(-0.42, 0.91)) * 2.7 - t * 4.1;
                float a3 = dot(p, vec2(0.97, -0.26)) * 3.8 - t * 4.9;
                vec2 g = vec2(0.83, 0.55) * cosFast(a1) + vec2(-0.42, 0.91) * cosFast(a2) * 0.8 + vec2(0.97, -0.26) * cosFast(a3) * 0.6;
                n = normalize(n + vec3(g.x, 0.0, g.y) * 0.045 * rip * rip);
            }
        #endif

            vec3 l = -u_sunDir;
            float depth = waterDepth(vWorld.xz);
            vec3 water = mix(u_shallow, u_mid, smoothstep(0.5, 9.0, depth));
            water = mix(water, u_deep, smoothstep(9.0, 45.0, depth));
            float ndl = max(dot(n, l), 0.0);
            vec3 lit = water * (u_lightBase + u_lightSun * ndl);
        #ifdef WAVES
            // Light passing through the wave tops.
            lit += u_crestLight * clamp(vCrest * 1.5, 0.0, 1.0);
        #endif

            vec3 r = reflect(-v, n);
            r.y = abs(r.y);
            vec3 sky = mix(u_horizon, u_zenith, smoothstep(0.0, 0.6, r.y));
            float fresnel = 0.02 + 0.98 * pow5(1.0 - max(dot(n, v), 0.0));
            vec3 col = mix(lit, sky, clamp(fresnel, 0.0, 0.8));

            // Sun glint: a tight bright core and a broad sheen.
            // Both powers by squaring: rl^140 = rl^128 rl^8 rl^4, rl^1400 = (rl^140)^10.
            float rl = max(dot(r, l), 0.0);
            float r2 = rl * rl, r4 = r2 * r2, r8 = r4 * r4, r16 = r8 * r8, r32 = r16 * r16, r64 = r32 * r32;
            float sheen = r64 * r64 * r8 * r4;
            float s2 = sheen * sheen, s8 = s2 * s2; s8 *= s8;
            float core = s8 * s2;
            float sparkle = 0.6 + 0.8 * valueNoise(vWorld.xz * 1.3 + vec2(u_oceanTime * 0.7, -u_oceanTime * 0.5));
            col += u_sunColor * (core * 3.0 * sparkle + sheen * 0.3);

            // Foam along the shore line.
            if (depth < 1.6)
            {
                float foam = (1.0 - smoothstep(0.0, 1.6, depth)) * (0.55 + 0.45 * sinFast(vWorld.x * 0.9 + vWorld.z * 0.7 + u_oceanTime * 1.3));
                col = mix(col, u_foamColor, foam * 0.75);
            }

            // The fog, and at the latest just before the far sea's rim the haze whole, with the sun's glow in
            // it as the sky has it: the sea ends in exactly the colour of the sky below the horizon.
            float fog = max(fogAt(dist), smoothstep(u_farFade.x, u_farFade.y, dist));
            vec3 haze = u_fogColor + u_sunColor * hazeGlow(dot(-v, -u_sunDir));
            finalColor = vec4(mix(tonemap(col), haze, fog), 1.0);
        }
        """;

    /// <summary>Beyond this distance, m, the ripples are gone.</summary>
    public const float RippleRange = 160f;

    /// <summary>The sea's fragment stage, with or without what is nothing far out: the ripples (faded out beyond
    /// <see cref="RippleRange"/>) and the light through the wave tops (nothing on the flat far sea). Software GL
    /// pays for every instruction a shader holds, taken or not, so the variants drawn far off leave them out.</summary>
    public static string Fragment(bool ripples, bool waves) =>
        "#version 330\n#define RIPPLE_RANGE " + RippleRange.ToString("F1", CultureInfo.InvariantCulture) + "\n" +
        (ripples ? "#define RIPPLES\n" : "") + (waves ? "#define WAVES\n" : "") + FragmentBody;
}
