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
        out float vHalf;
        void main()
        {
            vHalf = vertexNormal.x;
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
        in float vHalf;
        uniform sampler2D texture0;
        uniform sampler2D texture1;  // the scene's depth at the particle buffer's size
        uniform vec4 u_soft;         // particles into the buffer: its width and height, near and far clip; off when x is 0
        uniform vec2 u_softOrigin;   // where the slice being drawn starts in the buffer (pixels)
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
            if (u_soft.x > 0.0)
            {
                // Hidden behind the scene, and faded as it comes within a fraction of its own size of it.
                float n = u_soft.z, f = u_soft.w;
                float scene = texelFetch(texture1, ivec2(gl_FragCoord.xy - u_softOrigin), 0).r * 2.0 - 1.0;
                float here = gl_FragCoord.z * 2.0 - 1.0;
                float gap = 2.0 * n * f / (f + n - scene * (f - n)) - 2.0 * n * f / (f + n - here * (f - n));
                c.a *= clamp(gap / max(0.3 * vHalf, 0.1), 0.0, 1.0);
            }
            if (c.a <= 0.003) discard;
            vec3 rgb = c.rgb;
            if (u_spriteFog > 0.5)
                rgb = u_additive > 0.5 ? rgb * (1.0 - fogAmount(vWorld)) : applyFog(rgb, vWorld);
            finalColor = vec4(rgb, c.a);
        }
        """;
}
