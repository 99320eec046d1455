/*
 * Builds the ground's fragment shader as two variants of one source text, so both colour the land
 * by the same rules of height, slope and noise. TerrainProgram compiles both once in its
 * constructor, then chooses per chunk: the far one when even the nearest point of the chunk's
 * bounds is more than GrainRange from the camera. The order of joining matters, since GLSL wants
 * the version line ahead of other code and the define has to precede the #ifdef that tests it.
 * Before drawing, the program must have bound the noise texture and set the scene uniforms, tint
 * and sea level.
 */
namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="TerrainProgram"/> (its vertex stage is the lit one).</summary>
static class TerrainGlsl
{
    /// <summary>Beyond this distance, m, the rock's grain and layers have given way wholly to broad patches.</summary>
    public const float GrainRange = 900f;

    /// <summary>The ground's fragment stage; <paramref name="far"/> leaves out the rock's grain and layers, which
    /// are nothing beyond <see cref="GrainRange"/> (software GL pays for every instruction, taken or not).</summary>
    public static string Fragment(bool far) => "#version 330\n" + (far ? "#define FAR_GROUND\n" : "") + FragmentBody;

    /// <summary>
    /// Colours are laid over one another, so order decides what wins: sand, turf, jungle, rock,
    /// then the underwater tone. With all noise at 0.5, a slope of 0.29 (about 45 degrees) shows no
    /// rock, 0.33 shows half and 0.37 (about 51 degrees) is all rock, except near the shore, where
    /// height holds rock back. The 900.0 that ends the grain's fade is GrainRange written out by
    /// hand: at 575 m grainNear is 0.5, at 900 m it is 0 and rg equals the far branch's constant.
    /// Change one without the other and chunks would visibly switch look at the boundary.
    /// </summary>
    static readonly string FragmentBody = SceneGlsl.Lighting + """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform vec4 u_color;
        uniform float u_seaLevel;
        out vec4 finalColor;
        uniform sampler2D texture1;  // the shared noise: lumps, grain, streaks
        void main()
        {
            vec3 n = normalize(vNormal);
            float h = vWorld.y - u_seaLevel;
            float slope = 1.0 - n.y;
            float dist = length(u_camPos - vWorld);
            float n1 = valueNoise(vWorld.xz * 0.045);
            // Lumps of about 10 m down to a metre, and grain to a few decimetres; the texture's mipmaps average
            // them away with distance, so they never shimmer. Read a little sharper than the mipmaps would pick,
            // because close to the ground nearly everything is seen at a grazing angle.
            vec4 g = texture(texture1, vWorld.xz * (1.0 / 40.0), -0.5);
            float nz = n1 * 0.6 + g.r * 0.4;
            float hn = h + (nz - 0.5) * 2.5;

            vec3 wetSand = vec3(0.66, 0.58, 0.42);
            vec3 sand = vec3(0.93, 0.85, 0.64);
            vec3 grass = vec3(0.31, 0.47, 0.18);
            vec3 dryGrass = vec3(0.55, 0.56, 0.27);
            vec3 jungle = vec3(0.13, 0.30, 0.10);
            vec3 rock = vec3(0.47, 0.43, 0.38);
            vec3 darkRock = vec3(0.24, 0.22, 0.21);
            vec3 seabed = vec3(0.50, 0.50, 0.38);

            vec3 c = mix(wetSand, sand, smoothstep(1.2, 2.6, hn + (g.g - 0.5) * 0.8));
            // Grass in lush and sun-dried patches, in tufts up close.
            vec3 turf = mix(grass, dryGrass, smoothstep(0.5, 0.85, n1 * 0.6 + g.r * 0.4) * 0.7) * (0.78 + 0.44 * g.g);
            c = mix(c, turf, smoothstep(5.0, 7.5, hn));
            c = mix(c, jungle * (0.8 + 0.4 * g.r), smoothstep(10.0, 35.0, hn + (n1 - 0.5) * 30.0));

            // Rock on cliffs and high up. Its grain is read side-on, from height and a sheared pair of the
            // horizontal axes that changes along a cliff face whichever way the face looks, so the grain is
            // never smeared down a steep slope; one texture read does it. It lies in rough layers.
        #ifdef FAR_GROUND
            vec4 rg = vec4(n1, 0.5, 0.5, 1.0);
            float layers = 0.0;
        #else
            vec4 rg = texture(texture1, vec2(vWorld.x + vWorld.z, vWorld.y * 1.6 + (vWorld.x - vWorld.z) * 0.35) * (1.0 / 45.0));
            // Far off, the texture's repeats would show as a lattice: there the grain gives way to broad patches.
            float grainNear = 1.0 - smoothstep(250.0, 900.0, dist);
            rg = mix(vec4(n1, 0.5, 0.5, 1.0), rg, grainNear);
            // The layers are seen only near by: from afar their regular bands would read as stripes.
            float layers = (0.5 + 0.5 * sinFast(vWorld.y * 0.45 + rg.r * 5.0 + n1 * 8.0)) * (1.0 - smoothstep(150.0, 600.0, dist));
        #endif
            vec3 rockCol = mix(darkRock, rock, smoothstep(0.15, 0.85, rg.r * 0.75 + layers * 0.25)) * (0.8 + 0.4 * rg.g);
            // The edge between grass and rock: the slope at which rock shows is moved by noise at the size of
            // the ground's cells and finer, so the edge wanders instead of following the triangles, and rock
            // breaks through first where the grain is low.
            float edge = slope + (n1 - 0.5) * 0.18 + (g.r - 0.5) * 0.16 + (g.g - 0.5) * 0.08;
            float rockAmount = smoothstep(0.29, 0.37, edge);
            rockAmount = max(rockAmount, smoothstep(150.0, 185.0, hn + (n1 - 0.5) * 40.0));
            rockAmount *= smoothstep(1.5, 4.0, h + (g.g - 0.5) * 1.5);
            c = mix(c, rockCol, rockAmount);
            // Below the water line the sand darkens and greys with depth.
            c = mix(c, mix(wetSand * 0.85, seabed * 0.45, smoothstep(0.0, 25.0, -h)), smoothstep(0.4, -0.6, h));
            c *= (0.88 + 0.24 * nz) * u_color.rgb;

            // Light catches the lumps and the rock's grain: the normal leans with the noise, more on rock.
            vec2 lean = mix(g.rg - 0.5, rg.rg - 0.5, rockAmount) * (0.35 + 0.2 * rockAmount);
            n = normalize(n + vec3(lean.x, 0.0, lean.y));
            float ndl = max(dot(n, -u_sunDir), 0.0);
            vec3 col = c * (ambient(n) + u_sunColor * ndl);
            finalColor = vec4(mix(tonemap(col), u_fogColor, fogAt(dist)), 1.0);
        }
        """;
}
