namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="TerrainProgram"/> (its vertex stage is the lit one).</summary>
static class TerrainGlsl
{
    public const string Fragment = "#version 330\n" + SceneGlsl.Lighting + """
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
}
