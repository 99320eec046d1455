using System.Globalization;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="OceanProgram"/>.</summary>
static class OceanGlsl
{
    /// <summary>The sum of the sea's four Gerstner waves at a point at rest, as the game evaluates it on the
    /// processor (deep-water dispersion, each wave fading out at eight wavelengths from the camera). What is the
    /// same for every point (each wave's k along x and z, its phase at this time, amplitude, steepness and fade)
    /// comes worked out in uniforms (<see cref="OceanProgram.WaveUniforms"/>), one wave per component; the sines
    /// and cosines are the fast ones, within a millimetre per metre of amplitude of the exact waves.</summary>
    public const string WaveSum = """
        uniform vec4 u_waveKx;      // per wave: k × direction x, rad/m
        uniform vec4 u_waveKz;      // k × direction z
        uniform vec4 u_wavePhase;   // k × speed × time, within one turn
        uniform vec4 u_waveAmp;     // steepness / k, m (0 for a wave that is off)
        uniform vec4 u_waveSteep;   // steepness (0 for a wave that is off)
        uniform vec4 u_waveFade;    // 1 / (8 wavelengths), 1/m (0 without a main camera: full strength everywhere)
        uniform vec4 u_waveDx;      // unit direction x
        uniform vec4 u_waveDz;      // unit direction z
        uniform vec3 u_waveCamPos;  // the camera the fade is measured from

        // sin and cos of four angles, each to within 0.0011: a parabola per half period, sharpened once.
        void sinCos4(vec4 x, out vec4 s, out vec4 c)
        {
            vec4 t = x * 0.15915494;
            vec4 ts = t - floor(t + 0.5);
            vec4 tc = t + 0.25;
            tc -= floor(tc + 0.5);
            vec4 ys = 8.0 * ts - 16.0 * ts * abs(ts);
            vec4 yc = 8.0 * tc - 16.0 * tc * abs(tc);
            s = ys + 0.225 * (ys * abs(ys) - ys);
            c = yc + 0.225 * (yc * abs(yc) - yc);
        }

        // Displacement of the point at rest p (world x, z), the surface's tangents along x and z, and how much
        // the point sits on a crest (the sum of the slopes' sines).
        vec3 waveSum(vec2 p, out vec3 tx, out vec3 tz, out float crest)
        {
            float r = length(p - u_waveCamPos.xz);
            vec4 fade = clamp(1.0 - r * u_waveFade, 0.0, 1.0);
            vec4 s, c;
            sinCos4(u_waveKx * p.x + u_waveKz * p.y - u_wavePhase, s, c);
            vec4 a = u_waveAmp * fade;
            vec4 ac = a * c;
            vec4 aks = u_waveSteep * fade * s;
            vec4 akc = u_waveSteep * fade * c;
            vec4 xs = aks * u_waveDx;
            tx = vec3(1.0 - dot(xs, u_waveDx), dot(akc, u_waveDx), -dot(xs, u_waveDz));
            tz = vec3(-dot(xs, u_waveDz), dot(akc, u_waveDz), 1.0 - dot(aks * u_waveDz, u_waveDz));
            crest = dot(aks, vec4(1.0));
            return vec3(dot(ac, u_waveDx), dot(a, s), dot(ac, u_waveDz));
        }

        """;

    /// <summary>The wave grid: vertices displaced by <see cref="WaveSum"/>.</summary>
    public const string Vertex = SceneGlsl.VertexHeader + WaveSum + """
        out vec3 vWorld;
        out vec3 vNormal;
        out float vCrest;
        void main()
        {
            vec3 rest = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 tx, tz;
            float crest;
            vec3 world = rest + waveSum(rest.xz, tx, tz, crest);
            vWorld = world;
            vNormal = normalize(cross(tz, tx));
            vCrest = crest;
            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    /// <summary>The far sea: flat. It hides under the wave troughs near the camera and rises to the still
    /// water level just beyond the distance at which every wave has faded out. Where the wave grid surely
    /// covers it, it is not drawn at all: points of the disc nearer the camera than the hole's radius move out
    /// onto its rim, so the triangles in there have no area and shade nothing.</summary>
    public const string FlatVertex = SceneGlsl.VertexHeader + """
        uniform vec3 u_waveCamPos;
        uniform vec3 u_sink;        // depth below the troughs and the radius where the waves are gone, m; the
                                    // hole's radius in the disc's own units (its rim is 1)
        out vec3 vWorld;
        void main()
        {
            vec3 p = vertexPosition;
            float lr = length(p.xz);
            p.xz *= max(lr, u_sink.z) / max(lr, 1e-9);
            vec3 world = (matModel * vec4(p, 1.0)).xyz;
            float r = length(world.xz - u_waveCamPos.xz);
            world.y -= u_sink.x * (1.0 - smoothstep(u_sink.y, u_sink.y * 1.1, r));
            vWorld = world;
            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    /// <summary>The sea's colour: the water's colour by depth and the shore foam's weight (one read of
    /// <see cref="SeaShadeMap"/>), sky reflection with Fresnel, sun glint and fog.</summary>
    public static readonly string FragmentBody = SceneGlsl.Lighting + SkyGlsl.HazeGlow + """
        in vec3 vWorld;
        #ifndef FLAT
        in vec3 vNormal;
        in float vCrest;
        #endif
        uniform vec3 u_deep;
        uniform vec3 u_horizon;
        uniform vec3 u_zenith;
        uniform float u_oceanTime;
        uniform sampler2D texture1;  // the water's colour by depth (rgb) and the shore foam's weight (a)
        uniform vec4 u_shadeMap;     // world x, z to its texture coordinates: scale x, z, offset x, z
        uniform vec2 u_farFade;      // distances over which the sea fades wholly into the haze before it ends, m
        uniform vec3 u_lightBase;    // the water's light from the sky and the sun's share that is always there
        uniform vec3 u_lightSun;     // the sun's share that follows the waves' slopes
        uniform vec3 u_crestLight;   // sunlight through the wave tops at full strength
        uniform vec3 u_foamColor;
        out vec4 finalColor;

        void main()
        {
        #ifdef FLAT
            vec3 n = vec3(0.0, 1.0, 0.0);
        #else
            vec3 n = normalize(vNormal);
        #endif
            vec3 toCam = u_camPos - vWorld;
            float inv = inversesqrt(dot(toCam, toCam));
            float dist = dot(toCam, toCam) * inv;
            vec3 v = toCam * inv;
            // Small ripples the grid is too coarse to carry: a few short sines, fading with distance.
        #ifdef RIPPLES
            float rip = clamp(1.0 - dist / RIPPLE_RANGE, 0.0, 1.0);
            vec2 p = vWorld.xz;
            float t = u_oceanTime;
            float a1 = dot(p, vec2(0.83, 0.55)) * 1.9 - t * 3.4;
            float a2 = dot(p, vec2(-0.42, 0.91)) * 2.7 - t * 4.1;
            float a3 = dot(p, vec2(0.97, -0.26)) * 3.8 - t * 4.9;
            vec2 g = vec2(0.83, 0.55) * cosFast(a1) + vec2(-0.42, 0.91) * cosFast(a2) * 0.8 + vec2(0.97, -0.26) * cosFast(a3) * 0.6;
            n = normalize(n + vec3(g.x, 0.0, g.y) * 0.045 * rip * rip);
        #endif

            vec3 l = -u_sunDir;
        #ifdef SHADE
            vec4 shade = texture(texture1, vWorld.xz * u_shadeMap.xy + u_shadeMap.zw);
            vec3 water = shade.rgb;
        #else
            vec3 water = u_deep;
        #endif
            float ndl = max(dot(n, l), 0.0);
            vec3 lit = water * (u_lightBase + u_lightSun * ndl);
        #ifndef FLAT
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

        #ifdef SHADE
            // Foam along the shore line, its weight by depth baked with the colour.
            col = mix(col, u_foamColor, shade.a * (0.55 + 0.45 * sinFast(vWorld.x * 0.9 + vWorld.z * 0.7 + u_oceanTime * 1.3)));
        #endif

        #ifdef FOG
            // The fog, and at the latest just before the far sea's rim the haze whole, with the sun's glow in
            // it as the sky has it: the sea ends in exactly the colour of the sky below the horizon.
            float fog = max(fogAt(dist), smoothstep(u_farFade.x, u_farFade.y, dist));
            vec3 haze = u_fogColor + u_sunColor * hazeGlow(dot(-v, -u_sunDir));
            finalColor = vec4(mix(tonemap(col), haze, fog), 1.0);
        #else
            finalColor = vec4(tonemap(col), 1.0);
        #endif
        }
        """;

    /// <summary>Beyond this distance, m, the ripples are gone.</summary>
    public const float RippleRange = 160f;

    /// <summary>The sea's fragment stage, with or without what is nothing where a variant is drawn: the ripples
    /// (faded out beyond <see cref="RippleRange"/>), the waves (the flat far sea has neither their normals nor
    /// the light through their tops), the depth's shade (nothing but the deep colour over deep water) and the
    /// fog and haze (nothing nearer than where they begin). Software GL pays for every instruction a shader
    /// holds, taken or not, so each place gets the least.</summary>
    public static string Fragment(bool ripples, bool waves, bool shade, bool fog) =>
        "#version 330\n#define RIPPLE_RANGE " + RippleRange.ToString("F1", CultureInfo.InvariantCulture) + "\n" +
        (ripples ? "#define RIPPLES\n" : "") + (waves ? "" : "#define FLAT\n") + (shade ? "#define SHADE\n" : "") +
        (fog ? "#define FOG\n" : "") + FragmentBody;
}
