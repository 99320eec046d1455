namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL of <see cref="LitProgram"/>.</summary>
static class LitGlsl
{
    public const string Vertex = SceneGlsl.VertexHeader + """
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
    public const string InstancedVertex = SceneGlsl.VertexHeader + """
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

    /// <summary>The lit fragment stage; without <paramref name="textured"/> it leaves out the texture read (and
    /// with it the texture coordinates), without <paramref name="coloured"/> the vertex colours (for meshes whose
    /// colours are all white), so that neither is carried to every pixel for nothing.</summary>
    public static string Fragment(bool textured, bool coloured) => "#version 330\n" + (textured ? "#define TEXTURED\n" : "") +
        (coloured ? "#define COLOURED\n" : "") + FragmentBody;

    const string FragmentBody = SceneGlsl.Lighting + """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform float u_metallic;
        uniform float u_smoothness;
        uniform vec2 u_shininess;    // the highlight's exponent, and its scale (with the smoothness in it)
        uniform vec3 u_skyZenith;
        uniform vec3 u_skyHorizon;
        out vec4 finalColor;
        void main()
        {
            vec4 base = u_color;
        #ifdef TEXTURED
            base *= texture(texture0, vUv);
        #endif
        #ifdef COLOURED
            base *= vColor;
        #endif
            vec3 n = normalize(vNormal);
            vec3 l = -u_sunDir;
            vec3 toCam = u_camPos - vWorld;
            float dist = length(toCam);
            vec3 v = toCam / dist;
            float ndl = max(dot(n, l), 0.0);
            vec3 diffuse = base.rgb * (1.0 - 0.85 * u_metallic);
            vec3 col = diffuse * (ambient(n) + u_sunColor * ndl);

            // Blinn-Phong highlight whose sharpness follows the smoothness; metals tint it.
            vec3 f0 = mix(vec3(0.04), base.rgb, u_metallic);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), u_shininess.x) * u_shininess.y;
            col += f0 * u_sunColor * highlight * ndl;

            // A cheap sky reflection so that smooth and metallic surfaces pick up the sky's colours.
            vec3 r = reflect(-v, n);
            float fresnel = pow5(1.0 - max(dot(n, v), 0.0));
            vec3 env = mix(u_skyHorizon, u_skyZenith, clamp(r.y, 0.0, 1.0));
            col += env * mix(f0, vec3(1.0), fresnel) * u_smoothness * (0.25 + 0.75 * u_metallic);

            col = tonemap(col) + u_emission;
            finalColor = vec4(mix(col, u_fogColor, fogAt(dist)), base.a);
        }
        """;
}
