/*
 * Holds the GLSL text of the renderer's shader stages as constant strings, so nothing runs here: a
 * stage is joined from shared pieces when the program is built. Vertex stages start with a header
 * that carries the version line and raylib's names, while the lighting chunk has no version line
 * and fragment stages must put one ahead of it. A vertex stage hands its outputs to a fragment
 * stage by name and type, so a pair has to change together. The sun, ambient and fog uniforms come
 * from the one lighting chunk, which makes surfaces, sea, sky and sprites fade towards the same
 * fog colour.
 */
namespace Marlevo.Desktop.Rendering;

/// <summary>GLSL 330 programs of the renderer. World-space values (positions, normals, the sun and the camera)
/// are in the game's own left-handed frame; only the view matrix knows about OpenGL's mirrored z.</summary>
static class ShaderSources
{
    // Raylib binds these attribute and matrix names by itself.
    const string VertexHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;

        """;

    /// <summary>Scene lighting shared by every lit program: sun, three-colour ambient and linear fog.</summary>
    const string Lighting = """
        uniform vec3 u_camPos;
        uniform vec3 u_sunDir;      // the direction the sunlight travels
        uniform vec3 u_sunColor;    // colour × intensity
        uniform vec3 u_ambSky;
        uniform vec3 u_ambEquator;
        uniform vec3 u_ambGround;
        uniform vec3 u_fogColor;
        uniform vec3 u_fog;         // start, end, on (1) or off (0)

        vec3 ambient(vec3 n)
        {
            return n.y > 0.0 ? mix(u_ambEquator, u_ambSky, n.y) : mix(u_ambEquator, u_ambGround, -n.y);
        }

        float fogAmount(vec3 world)
        {
            if (u_fog.z < 0.5) return 0.0;
            float d = length(world - u_camPos);
            return clamp((d - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
        }

        vec3 applyFog(vec3 c, vec3 world) { return mix(c, u_fogColor, fogAmount(world)); }

        // Linear up to 0.75, then a soft shoulder, so that sunlit white does not burn out.
        vec3 tonemap(vec3 c)
        {
            vec3 over = max(c - 0.75, 0.0);
            return min(c, vec3(0.75)) + 0.25 * (1.0 - exp(-over * 4.0));
        }

        float hash12(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float valueNoise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash12(i), hash12(i + vec2(1.0, 0.0)), f.x),
                       mix(hash12(i + vec2(0.0, 1.0)), hash12(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        """;

    /// <summary>
    /// Position goes two ways from the same vertex: through matModel to world space for lighting
    /// and fog, and through mvp, which here already includes the model matrix, to the screen. The
    /// normal has w = 0 so that translation cannot move it, and goes through matNormal, raylib's
    /// inverse transpose of the model matrix, to stay square to a stretched surface. With a scale
    /// of (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0), still square to the surface direction
    /// (1, −1, 0), now (2, −1, 0). Its length is not kept, so the fragment stage must normalize it.
    /// </summary>
    public const string LitVertex = VertexHeader + """
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for many copies of one mesh in one draw: each copy's model matrix
    /// arrives as a per-instance attribute and <c>mvp</c> holds only view × projection.</summary>
    public const string LitInstancedVertex = VertexHeader + """
        in mat4 instanceTransform;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vec4 w = instanceTransform * vec4(vertexPosition, 1.0);
            vWorld = w.xyz;
            vNormal = mat3(instanceTransform) * vertexNormal;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = mvp * w;
        }
        """;

    /// <summary>
    /// Smoothness drives both gloss terms and multiplies them, so at 0 a surface shows neither
    /// highlight nor sky reflection. The exponent runs from 2 at smoothness 0 to 4096 at 1 (about
    /// 91 at 0.5), and the factor (shininess + 8) / 25 brightens the highlight as it narrows.
    /// Multiplying by ndl as well keeps highlights off faces turned from the sun. Full metal keeps
    /// 15% of its diffuse colour and takes its highlight colour from the base. Emission joins after
    /// tone mapping, so the shoulder does not dim it, but before fog, so distant lights still fade.
    /// Fog leaves alpha alone.
    /// </summary>
    public const string LitFragment = "#version 330\n" + Lighting + """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform float u_metallic;
        uniform float u_smoothness;
        uniform vec3 u_skyZenith;
        uniform vec3 u_skyHorizon;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, vUv) * u_color * vColor;
            vec3 n = normalize(vNormal);
            vec3 l = -u_sunDir;
            vec3 v = normalize(u_camPos - vWorld);
            float ndl = max(dot(n, l), 0.0);
            vec3 diffuse = base.rgb * (1.0 - 0.85 * u_metallic);
            vec3 col = diffuse * (ambient(n) + u_sunColor * ndl);

            // Blinn-Phong highlight whose sharpness follows the smoothness; metals tint it.
            vec3 f0 = mix(vec3(0.04), base.rgb, u_metallic);
            float shininess = exp2(1.0 + 11.0 * u_smoothness);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), shininess) * (shininess + 8.0) / 25.0;
            col += f0 * u_sunColor * highlight * ndl * u_smoothness;

            // A cheap sky reflection so that smooth and metallic surfaces pick up the sky's colours.
            vec3 r = reflect(-v, n);
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 env = mix(u_skyHorizon, u_skyZenith, clamp(r.y, 0.0, 1.0));
            col += env * mix(f0, vec3(1.0), fresnel) * u_smoothness * (0.25 + 0.75 * u_metallic);

            col = tonemap(col) + u_emission;
            finalColor = vec4(applyFog(col, vWorld), base.a);
        }
        """;

    /// <summary>
    /// Ground colour comes from height and slope alone, with no texture. Noise moves the height by
    /// at most 1.25 m either way, so bands do not trace contour lines. At 6 m with nz = 0.5,
    /// smoothstep(5, 7.5) gives 0.35: about a third grass over sand. Slope is 0 on the flat and 1
    /// on a wall, so before noise rock starts at n.y = 0.70 (about 46°) and is full at 0.54 (about
    /// 57°). The shore factor must follow the max, or high or steep rock would escape it; the
    /// underwater mix comes after rock so that it covers everything below the water line.
    /// </summary>
    public const string TerrainFragment = "#version 330\n" + Lighting + """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform vec4 u_color;
        uniform float u_seaLevel;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            float h = vWorld.y - u_seaLevel;
            float slope = 1.0 - n.y;
            float n1 = valueNoise(vWorld.xz * 0.045);
            float n2 = valueNoise(vWorld.xz * 0.31);
            float nz = n1 * 0.65 + n2 * 0.35;
            float hn = h + (nz - 0.5) * 2.5;

            vec3 wetSand = vec3(0.66, 0.58, 0.42);
            vec3 sand = vec3(0.93, 0.85, 0.64);
            vec3 grass = vec3(0.36, 0.52, 0.20);
            vec3 jungle = vec3(0.13, 0.30, 0.10);
            vec3 rock = vec3(0.47, 0.44, 0.40);
            vec3 seabed = vec3(0.50, 0.50, 0.38);

            vec3 c = mix(wetSand, sand, smoothstep(1.2, 2.6, hn));
            c = mix(c, grass, smoothstep(5.0, 7.5, hn));
            c = mix(c, jungle, smoothstep(10.0, 35.0, hn + (n1 - 0.5) * 30.0));
            // Rock on cliffs and high up. Its grain follows the slope, so it is not smeared down steep faces.
            float r1 = valueNoise(vec2(vWorld.x + vWorld.z, vWorld.y * 1.7) * 0.22);
            float r2 = valueNoise(vec2(vWorld.x - vWorld.z, vWorld.y * 2.3) * 0.9);
            vec3 rockCol = rock * (0.72 + 0.36 * r1 + 0.12 * r2);
            rockCol = mix(rockCol, vec3(0.40, 0.36, 0.30), smoothstep(0.55, 0.8, r2) * 0.4);
            float rockAmount = smoothstep(0.30, 0.46, slope + (n2 - 0.5) * 0.10);
            rockAmount = max(rockAmount, smoothstep(150.0, 185.0, hn + (n1 - 0.5) * 40.0));
            rockAmount *= smoothstep(1.5, 4.0, h);
            c = mix(c, rockCol, rockAmount);
            // Below the water line the sand darkens and greys with depth.
            c = mix(c, mix(wetSand * 0.85, seabed * 0.45, smoothstep(0.0, 25.0, -h)), smoothstep(0.4, -0.6, h));
            c *= (0.86 + 0.28 * nz) * u_color.rgb;

            float ndl = max(dot(n, -u_sunDir), 0.0);
            vec3 col = c * (ambient(n) + u_sunColor * ndl);
            finalColor = vec4(applyFog(tonemap(col), vWorld), 1.0);
        }
        """;

    /// <summary>The sea: vertices displaced by the same sum of Gerstner waves the game evaluates on the
    /// processor (deep-water dispersion, each wave fading out at eight wavelengths from the camera).</summary>
    public const string OceanVertex = VertexHeader + """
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
    public const string OceanFragmentBody = Lighting + """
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
            float dist = length(u_camPos - vWorld);
            // Small ripples the grid is too coarse to carry: a few short sines, fading with distance.
            float rip = clamp(1.0 - dist / 160.0, 0.0, 1.0);
            if (rip > 0.0)
            {
                vec2 p = vWorld.xz;
                float t = u_oceanTime;
                float a1 = dot(p, vec2(0.83, 0.55)) * 1.9 - t * 3.4;
                float a2 = dot(p, vec2(-0.42, 0.91)) * 2.7 - t * 4.1;
                float a3 = dot(p, vec2(0.97, -0.26)) * 3.8 - t * 4.9;
                vec2 g = vec2(0.83, 0.55) * cos(a1) + vec2(-0.42, 0.91) * cos(a2) * 0.8 + vec2(0.97, -0.26) * cos(a3) * 0.6;
                n = normalize(n + vec3(g.x, 0.0, g.y) * 0.045 * rip * rip);
            }

            vec3 v = normalize(u_camPos - vWorld);
            vec3 l = -u_sunDir;
            float depth = waterDepth(vWorld.xz);
            vec3 water = mix(u_shallow, u_mid, smoothstep(0.5, 9.0, depth));
            water = mix(water, u_deep, smoothstep(9.0, 45.0, depth));
            float ndl = max(dot(n, l), 0.0);
            vec3 lit = water * (0.6 * ambient(vec3(0.0, 1.0, 0.0)) + 0.5 * u_sunColor * (0.4 + 0.6 * ndl));
            // Light passing through the wave tops.
            lit += u_shallow * u_sunColor * clamp(vCrest * 1.5, 0.0, 1.0) * 0.25;

            vec3 r = reflect(-v, n);
            r.y = abs(r.y);
            vec3 sky = mix(u_horizon, u_zenith, smoothstep(0.0, 0.6, r.y));
            float fresnel = 0.02 + 0.98 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 col = mix(lit, sky, clamp(fresnel, 0.0, 0.8));

            // Sun glint: a tight bright core and a broad sheen.
            float rl = max(dot(r, l), 0.0);
            float sparkle = 0.6 + 0.8 * valueNoise(vWorld.xz * 1.3 + vec2(u_oceanTime * 0.7, -u_oceanTime * 0.5));
            col += u_sunColor * (pow(rl, 1400.0) * 3.0 * sparkle + pow(rl, 140.0) * 0.3);

            // Foam along the shore line.
            if (depth < 1.6)
            {
                float foam = (1.0 - smoothstep(0.0, 1.6, depth)) * (0.55 + 0.45 * sin(vWorld.x * 0.9 + vWorld.z * 0.7 + u_oceanTime * 1.3));
                col = mix(col, vec3(0.96) * (ambient(vec3(0.0, 1.0, 0.0)) * 0.6 + u_sunColor * 0.5), foam * 0.75);
            }

            finalColor = vec4(applyFog(tonemap(col), vWorld), 1.0);
        }
        """;

    /// <summary>
    /// GLSL wants the version line ahead of any other code, so it is added here and the body stays
    /// without one; a #define could only go between the two. In the body, a point with no depth
    /// source, or outside its rectangle, counts as 100 m deep: past the 45 m where the deep colour
    /// is complete, and too deep for foam. Depth lookups are squeezed onto texel centres: at
    /// resolution 256, uv 0 reads at 0.5 / 256 and uv 1 at 255.5 / 256. A depth map value of 0.2
    /// means 10 m. The sky's share stops at 0.8, so some water colour remains at grazing angles.
    /// </summary>
    public const string OceanFragment = "#version 330\n" + OceanFragmentBody;

    /// <summary>Full-screen sky: zenith-to-horizon gradient with haze, a sun disc and glow.</summary>
    public const string SkyVertex = VertexHeader + """
        out vec2 vNdc;
        void main()
        {
            vNdc = vertexPosition.xy;
            // At the far end of the depth range: drawn after the world, only where nothing else is.
            gl_Position = vec4(vertexPosition.xy, 0.9999999, 1.0);
        }
        """;

    /// <summary>
    /// Each pixel's view ray is the forward axis plus the scaled camera axes times its −1..1 screen
    /// position. At 60° and 16:9 the right edge adds 0.577 × 1.778 = 1.03, a ray about 46° off
    /// centre. The steps overwrite one another in order: panorama or gradient, then haze up to y =
    /// 0.09, then the sea colours, which replace even a panorama below the horizon, and last the
    /// sun, so that haze does not dim it. The power 0.55 lifts the gradient early: y = 0.25 is
    /// already 47% zenith. u_sunSize is a cosine, so a smaller value means a larger disc. The
    /// result is not tone mapped.
    /// </summary>
    public const string SkyFragment = "#version 330\n" + Lighting + """
        in vec2 vNdc;
        uniform vec3 u_camRight;     // scaled by tan(fov / 2) × aspect
        uniform vec3 u_camUp;        // scaled by tan(fov / 2)
        uniform vec3 u_camForward;
        uniform vec3 u_zenith;
        uniform vec3 u_horizon;
        uniform vec3 u_seaFar;
        uniform float u_sunSize;     // cosine of the disc's angular radius
        uniform sampler2D texture0;  // optional panorama of a sky material
        uniform float u_usePanorama;
        uniform vec4 u_panoramaTint;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(u_camForward + vNdc.x * u_camRight + vNdc.y * u_camUp);
            float y = dir.y;
            vec3 col;
            if (u_usePanorama > 0.5)
            {
                float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
                float v = asin(clamp(y, -1.0, 1.0)) / 3.14159265 + 0.5;
                col = texture(texture0, vec2(u, v)).rgb * u_panoramaTint.rgb;
            }
            else
            {
                float t = pow(clamp(y, 0.0, 1.0), 0.55);
                col = mix(u_horizon, u_zenith, t);
            }
            // Haze near the horizon blends into the fog, so far fogged things meet the sky without a seam.
            col = mix(col, u_fogColor, (1.0 - smoothstep(0.0, 0.09, y)) * 0.75);
            if (y < 0.0) col = mix(u_fogColor, u_seaFar, smoothstep(0.0, -0.25, y));

            vec3 s = -u_sunDir;
            float cs = dot(dir, s);
            float horizonFade = smoothstep(-0.03, 0.02, y);
            float disc = smoothstep(u_sunSize, u_sunSize + 0.00015, cs);
            float glow = pow(max(cs, 0.0), 350.0) * 0.6 + pow(max(cs, 0.0), 12.0) * 0.18;
            col += u_sunColor * (disc * 2.5 + glow) * horizonFade;
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>Unlit, alpha-blended sprites, points and particles: texture × tint × vertex colour.</summary>
    public const string SpriteVertex = VertexHeader + """
        uniform float u_pointSize;
        uniform float u_atFar;       // 1 for the night sky: pinned to the far end of the depth range
        out vec3 vWorld;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            gl_PointSize = u_pointSize;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            if (u_atFar > 0.5) gl_Position.z = gl_Position.w * 0.9999999;
        }
        """;

    /// <summary>
    /// Points skip the texture and shape their own alpha from the squared distance to the centre:
    /// solid out to about 0.58 of the radius, 0.54 at 0.8 and zero at the rim, which also cuts off
    /// the square's corners. The discard drops what is fainter than one step of an 8-bit channel (1
    /// / 255, about 0.0039) before any fog is worked out. Additive sprites must not be mixed
    /// towards the fog colour, since that colour would be added to the screen and far sprites would
    /// glow; in 75% fog they keep a quarter of their own colour instead. Fog never changes alpha.
    /// </summary>
    public const string SpriteFragment = "#version 330\n" + Lighting + """
        in vec3 vWorld;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform float u_points;      // 1 when drawing points: a round soft dot
        uniform float u_spriteFog;   // 0 for the far backdrop (night sky), 1 in the scene
        uniform float u_additive;    // additive sprites fade out in fog instead of taking its colour
        out vec4 finalColor;
        void main()
        {
            vec4 c = u_color * vColor;
            if (u_points > 0.5)
            {
                vec2 p = gl_PointCoord * 2.0 - 1.0;
                c.a *= clamp(1.5 - 1.5 * dot(p, p), 0.0, 1.0);
            }
            else c *= texture(texture0, vUv);
            if (c.a <= 0.003) discard;
            vec3 rgb = c.rgb;
            if (u_spriteFog > 0.5)
                rgb = u_additive > 0.5 ? rgb * (1.0 - fogAmount(vWorld)) : applyFog(rgb, vWorld);
            finalColor = vec4(rgb, c.a);
        }
        """;
}
