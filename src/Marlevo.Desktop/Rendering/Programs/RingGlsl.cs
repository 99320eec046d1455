namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of the far rings' soft bands (<see cref="RingBatcher"/>). Each vertex is already in the world;
/// its normal is the direction across the band, its uv the position across it (−1..1) and the band's half width
/// in pixels, its colour the material slot (red), the tube's share of the width (green) and the strength (alpha).
/// The material's terms are looked up per vertex, by slot.
/// The fragment rebuilds the tube's normal from the position across, so that a band is lit as the lit program
/// lights the torus it stands for (same terms, same tone map and fog).</summary>
static class RingGlsl
{
    public const int Slots = 8;

    public const string Vertex = SceneGlsl.VertexHeader + """
        uniform vec4 u_color[8];
        uniform vec4 u_emission[8];
        uniform vec4 u_surface[8];   // metallic, smoothness, the highlight's exponent, and its scale
        out vec3 vWorld;
        out vec2 vUv;
        out vec2 vBand;              // the tube's share of the width, the strength
        out vec3 vSide;
        // The material's terms, looked up here once a vertex rather than in every pixel.
        flat out vec3 vBase;
        flat out vec3 vEmission;
        flat out vec4 vSurface;
        void main()
        {
            int slot = int(vertexColor.r * 255.0 + 0.5);
            vBase = u_color[slot].rgb;
            vEmission = u_emission[slot].rgb;
            vSurface = u_surface[slot];
            vWorld = vertexPosition;
            vUv = vertexTexCoord;
            vBand = vertexColor.ga;
            vSide = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = "#version 330\n" + SceneGlsl.Lighting + """
        in vec3 vWorld;
        in vec2 vUv;
        in vec2 vBand;
        in vec3 vSide;
        flat in vec3 vBase;
        flat in vec3 vEmission;
        flat in vec4 vSurface;
        uniform vec3 u_skyZenith;
        uniform vec3 u_skyHorizon;
        out vec4 finalColor;
        void main()
        {
            // The last pixel of either edge fades out: the anti-aliasing software GL does not give.
            float edge = clamp(vUv.y * (1.0 - abs(vUv.x)), 0.0, 1.0);
            float alpha = edge * vBand.y;
            if (alpha <= 0.004) discard;
            vec3 base = vBase;
            float metallic = vSurface.x;
            float smoothness = vSurface.y;

            vec3 toCam = u_camPos - vWorld;
            float dist = length(toCam);
            vec3 v = toCam / dist;
            float s = clamp(vUv.x / max(vBand.x, 0.02), -1.0, 1.0);
            vec3 n = normalize(s * normalize(vSide) + sqrt(max(1.0 - s * s, 0.0)) * v);
            vec3 l = -u_sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 col = base * (1.0 - 0.85 * metallic) * (ambient(n) + u_sunColor * ndl);
            vec3 f0 = mix(vec3(0.04), base, metallic);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), vSurface.z) * vSurface.w;
            col += f0 * u_sunColor * highlight * ndl;
            vec3 r = reflect(-v, n);
            float fresnel = pow5(1.0 - max(dot(n, v), 0.0));
            vec3 env = mix(u_skyHorizon, u_skyZenith, clamp(r.y, 0.0, 1.0));
            col += env * mix(f0, vec3(1.0), fresnel) * smoothness * (0.25 + 0.75 * metallic);
            col = tonemap(col) + vEmission;
            finalColor = vec4(mix(col, u_fogColor, fogAt(dist)), alpha);
        }
        """;
}
