/*
 * Supplies the GLSL source from which SkyProgram compiles two sky programs, both using Vertex and
 * each using one result of Fragment. The vertex stage uses vertexPosition.x as an index into
 * u_outline, so the array length has to agree with SkyProgram.MaxCorners and the five-vertex fan;
 * a shorter outline arrives with its last corner repeated, which leaves empty triangles. The
 * interpolated ray is normalised per pixel, then a base colour is overlaid with haze, then clouds,
 * and the sun is added last. Fragment puts the version line first, as GLSL requires, and the
 * define before the #ifdef that tests it. Uniforms are looked up by name, so renaming one means
 * changing SkyProgram too.
 */
namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="SkyProgram"/>.</summary>
static class SkyGlsl
{
    /// <summary>Full-screen sky: zenith-to-horizon gradient with haze, a sun disc and glow.</summary>
    public const string Vertex = SceneGlsl.VertexHeader + """
        uniform vec3 u_camRight;     // scaled by tan(fov / 2) × aspect
        uniform vec3 u_camUp;        // scaled by tan(fov / 2)
        uniform vec3 u_camForward;
        uniform vec4 u_outline[5];   // corners (x, y on the screen, -1..1) of the part of it where sky can show
        out vec3 vDir;               // the view ray, unnormalised: linear across the screen, so exact per pixel
        void main()
        {
            // Vertex k of the fan is corner k of the outline.
            vec2 p = u_outline[int(vertexPosition.x + 0.5)].xy;
            vDir = u_camForward + p.x * u_camRight + p.y * u_camUp;
            // At the far end of the depth range: drawn before the world, which covers it where it stands.
            gl_Position = vec4(p, 0.9999999, 1.0);
        }
        """;

    /// <summary>The sun's broad glow in the haze along a view direction whose cosine to the sun is <c>cs</c>.
    /// The sky adds it everywhere and the far sea adds it to its fog, so where the fogged sea ends the sky
    /// below the horizon has the very same colour.</summary>
    public const string HazeGlow = """
        float hazeGlow(float cs) { float c = max(cs, 0.0); c *= c; c *= c; return c * c * c * 0.18; }

        """;

    /// <summary>The sky's fragment stage; <c>Panorama</c> draws a sky material's panorama instead of the gradient.
    /// The two are separate programs, so that the common one carries no unused branch (software GL pays for
    /// every branch it compiles).</summary>
    public static string Fragment(bool panorama) => "#version 330\n" + (panorama ? "#define PANORAMA\n" : "") + FragmentBody;

    /// <summary>
    /// Lighting has to come first, since the text below uses u_fogColor, u_sunDir and u_sunColor
    /// without declaring them. Haze is 1 at y = 0, 0.5 at y = 0.08 and 0 from y = 0.16 up. With
    /// cover 0.4, lo is 0.6: puffs start at noise 0.6 and are full near 0.82. The added 0.1 keeps
    /// the dome division finite at the horizon. Keep the cover test: at zero cover SetClouds
    /// returns before setting the noise texture and the other cloud uniforms. horizonFade removes
    /// disc and core at y ≤ 0, leaving only fog colour plus hazeGlow there, which the sea's fog
    /// must match.
    /// </summary>
    const string FragmentBody = SceneGlsl.Lighting + HazeGlow + """
        in vec3 vDir;
        uniform vec3 u_zenith;
        uniform vec3 u_horizon;
        uniform float u_sunSize;     // cosine of the disc's angular radius
        uniform sampler2D texture0;  // the panorama of a sky material
        uniform vec4 u_panoramaTint;
        uniform sampler2D texture1;  // cloud noise: density in red, streaks in alpha
        uniform vec4 u_cloudShape;   // cover, top, 0, 0
        uniform vec2 u_cloudOffset;  // where the layer has drifted to, in texture units
        uniform vec2 u_cloudScale;   // texture units per unit of the dome
        uniform vec3 u_cloudLit;
        uniform vec3 u_cloudShade;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(vDir);
            float y = dir.y;
        #ifdef PANORAMA
            float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
            float v = asin(clamp(y, -1.0, 1.0)) / 3.14159265 + 0.5;
            vec3 col = texture(texture0, vec2(u, v)).rgb * u_panoramaTint.rgb;
        #else
            // y^0.55 as sqrt(y) times a polynomial of it: within 0.003 everywhere, rising all the way.
            float sy = sqrt(clamp(y, 0.0, 1.0));
            vec3 col = mix(u_horizon, u_zenith, sy * (0.77995 + sy * (0.3775 - 0.16031 * sy)));
        #endif
            // Haze thickens down to the horizon and is the fog itself there and below it: the far sea fades
            // into the same fog, so sea and sky meet without a seam from any height.
            float haze = 1.0 - clamp(y * 6.25, 0.0, 1.0);
            haze = haze * haze * (3.0 - 2.0 * haze);
            col = mix(col, u_fogColor, haze);

            vec3 s = -u_sunDir;
            float cs = dot(dir, s);
            float cloud = 0.0;
            if (u_cloudShape.x > 0.0)
            {
                // One read of the noise on a dome over the viewer gives both kinds of cloud: soft puffs, and a
                // thin veil of long streaks between them.
                vec4 tex = texture(texture1, dir.xz / (max(y, 0.0) + 0.1) * u_cloudScale + u_cloudOffset);
                float lo = 1.0 - u_cloudShape.x;
                float n = tex.r;
                float puff = clamp((n - lo) * 4.5, 0.0, 1.0);
                float thick = clamp((n - lo - 0.05) * 2.2, 0.0, 1.0);
                float streak = clamp((tex.a - 1.0 + u_cloudShape.x * 0.7) * 5.0, 0.0, 1.0) * 0.3;
                // Thinner towards the horizon (gone into the haze below it) and above the look's top.
                float fade = clamp(y * 5.5 - 0.08, 0.0, 1.0) * clamp((u_cloudShape.y + 0.2 - y) * 5.0, 0.0, 1.0);
                vec3 cc = mix(u_cloudLit, u_cloudShade, thick * 0.85);
                // Thin edges light up round the sun.
                cc += u_sunColor * (hazeGlow(cs) * 2.5 * (1.0 - thick));
                cc = mix(cc, u_fogColor, haze * 0.8);
                col = mix(col, u_cloudLit, streak * fade);
                cloud = puff * fade;
                col = mix(col, cc, cloud);
            }

            float horizonFade = smoothstep(0.0, 0.02, y);
            float disc = smoothstep(u_sunSize, u_sunSize + 0.00015, cs) * (1.0 - cloud);
            // cs^350 = cs^256 cs^64 cs^16 cs^8 cs^4 cs^2, by squaring.
            float c2 = max(cs, 0.0); c2 *= c2;
            float c4 = c2 * c2, c8 = c4 * c4, c16 = c8 * c8, c64 = c16 * c16; c64 *= c64;
            float c256 = c64 * c64; c256 *= c256;
            float core = c256 * c64 * c16 * c8 * c4 * c2 * 0.6 * (1.0 - 0.7 * cloud);
            col += u_sunColor * ((disc * 2.5 + core) * horizonFade + hazeGlow(cs));
            finalColor = vec4(col, 1.0);
        }
        """;
}
