namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="SpriteProgram"/>.</summary>
static class SpriteGlsl
{
    /// <summary>Unlit, alpha-blended sprites, points and particles: texture × tint × vertex colour.</summary>
    public const string Vertex = SceneGlsl.VertexHeader + """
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

    public const string Fragment = "#version 330\n" + SceneGlsl.Lighting + """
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

    /// <summary>Camera-facing particle quads, built by <see cref="ParticleBatcher"/>. Fog is worked out per corner
    /// (it is linear in distance, and a quad's corners lie at nearly one distance) and handed on as a scale and an
    /// offset of the colour: additive particles fade out, the others take the fog's colour. The view depth and
    /// the inverse of the soft fade's range are per quad, so the fragment work is a texture read, and in the
    /// particle buffer one depth read and one division.</summary>
    public const string ParticleVertex = SceneGlsl.VertexHeader + SceneGlsl.Lighting + """
        uniform float u_additive;
        out vec2 vUv;
        out vec4 vColor;
        out vec4 vFog;               // rgb added, a the colour's scale
        out float vDepth;            // distance along the view
        out float vSoftScale;        // 1 over the range (m) over which the particle fades against the scene
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            float fog = fogAmount(world);
            vFog = vec4(u_additive > 0.5 ? vec3(0.0) : u_fogColor * fog, 1.0 - fog);
            vDepth = gl_Position.w;
            vSoftScale = 1.0 / max(0.3 * vertexNormal.x, 0.1);
        }
        """;

    const string ParticleInputs = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        in vec4 vFog;
        in float vDepth;
        in float vSoftScale;
        out vec4 finalColor;

        """;

    /// <summary>The particle's own colour and coverage before the scene has its say: from its texture.</summary>
    public const string Textured = """
        uniform sampler2D texture0;
        vec4 sprite() { return vColor * texture(texture0, vUv); }

        """;

    /// <summary>As <see cref="Textured"/> for a texture that is a white soft round dot, worked out instead of read:
    /// coverage (1 − r)² (<see cref="DotSquare"/>) or smoothstep(1 − r) (<see cref="DotSmooth"/>) at a distance r
    /// from the centre, r = 1 at the edge's middle.</summary>
    public const string Dot = """
        uniform float u_profile;
        vec4 sprite()
        {
            float k = clamp(1.0 - length(vUv * 2.0 - 1.0), 0.0, 1.0);
            return vec4(vColor.rgb, vColor.a * k * k * mix(1.0, 3.0 - 2.0 * k, u_profile));
        }

        """;
    public const float DotSquare = 0f, DotSmooth = 1f;

    /// <summary>The inputs, then one of <see cref="Textured"/> or <see cref="Dot"/>, then one of the bodies below.</summary>
    public static string Particle(string sprite, string body) => ParticleInputs + sprite + body;

    /// <summary>Particles drawn straight into the window, tested against its depth buffer.</summary>
    public const string ParticleFragment = """
        void main()
        {
            vec4 c = sprite();
            if (c.a <= 0.003) discard;
            finalColor = vec4(c.rgb * vFog.a + vFog.rgb, c.a);
        }
        """;

    /// <summary>Particles drawn into the particle buffer: hidden behind the scene's copied depth, and faded as
    /// they come within a fraction of their own size of it (no hard line where smoke meets the plane).</summary>
    public const string LayerFragment = LayerInputs + """
        void main()
        {
            vec4 c = sprite();
            float d = texelFetch(texture1, ivec2(gl_FragCoord.xy - u_softOrigin), 0).r;
            c.a *= clamp((u_depthLinear.x / (u_depthLinear.y - d) - vDepth) * vSoftScale, 0.0, 1.0);
            if (c.a <= 0.003) discard;
            finalColor = vec4(c.rgb * vFog.a + vFog.rgb, c.a);
        }
        """;

    /// <summary>As <see cref="LayerFragment"/>, against a depth copied at twice the buffer's size: the four
    /// samples under the pixel each hide or fade the particle, and the pixel takes their mean, so that an edge
    /// of the scene crossing it is drawn as a share of the pixel rather than all or nothing.</summary>
    public const string LayerFineFragment = LayerInputs + """
        void main()
        {
            vec4 c = sprite();
            ivec2 q = 2 * ivec2(gl_FragCoord.xy - u_softOrigin);
            vec4 d = vec4(texelFetch(texture1, q, 0).r, texelFetch(texture1, q + ivec2(1, 0), 0).r,
                          texelFetch(texture1, q + ivec2(0, 1), 0).r, texelFetch(texture1, q + ivec2(1, 1), 0).r);
            vec4 k = clamp((u_depthLinear.x / (u_depthLinear.y - d) - vDepth) * vSoftScale, 0.0, 1.0);
            c.a *= dot(k, vec4(0.25));
            if (c.a <= 0.003) discard;
            finalColor = vec4(c.rgb * vFog.a + vFog.rgb, c.a);
        }
        """;

    const string LayerInputs = """
        uniform sampler2D texture1;  // the scene's depth (at the particle buffer's size, or twice it)
        uniform vec2 u_softOrigin;   // where the slice being drawn starts in the buffer (pixels)
        uniform vec2 u_depthLinear;  // a depth value d lies at a / (b - d) along the view

        """;
}
