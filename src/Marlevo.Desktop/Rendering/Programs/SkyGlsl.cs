namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="SkyProgram"/>.</summary>
static class SkyGlsl
{
    /// <summary>Full-screen sky: zenith-to-horizon gradient with haze, a sun disc and glow.</summary>
    public const string Vertex = SceneGlsl.VertexHeader + """
        out vec2 vNdc;
        void main()
        {
            vNdc = vertexPosition.xy;
            // At the far end of the depth range: drawn after the world, only where nothing else is.
            gl_Position = vec4(vertexPosition.xy, 0.9999999, 1.0);
        }
        """;

    public const string Fragment = "#version 330\n" + SceneGlsl.Lighting + """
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
}
