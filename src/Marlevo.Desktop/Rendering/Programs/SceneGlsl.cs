namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>GLSL 330 shared by the renderer's programs. World-space values (positions, normals, the sun and the camera)
/// are in the game's own left-handed frame; only the view matrix knows about OpenGL's mirrored z.</summary>
static class SceneGlsl
{
    // Raylib binds these attribute and matrix names by itself.
    public const string VertexHeader = """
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
    public const string Lighting = """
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

        // The fog at a distance the caller has already worked out (u_fog.z is 0 or 1).
        float fogAt(float d) { return clamp((d - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0) * u_fog.z; }

        // Linear up to 0.75, then a soft shoulder, so that sunlit white does not burn out. The shoulder is
        // 0.25 (1 - e^-4x) in a rational form that stays within 0.0032 of it (under one step of 8 bits) and
        // costs a division instead of an exponential per channel.
        vec3 tonemap(vec3 c)
        {
            vec3 y = max(c - 0.75, 0.0) * 4.0;
            vec3 shoulder = y * (1.0 + 0.49104 * y) / (1.0 + y * (0.83125 + 0.49104 * y));
            return min(c, vec3(0.75)) + 0.25 * shoulder;
        }

        float pow5(float x) { float x2 = x * x; return x2 * x2 * x; }

        // sin(x) to within 0.0011 without the range reduction of the built-in one: a parabola per half
        // period, sharpened once.
        float sinFast(float x)
        {
            float t = x * 0.15915494;
            t -= floor(t + 0.5);
            float y = 8.0 * t - 16.0 * t * abs(t);
            return y + 0.225 * (y * abs(y) - y);
        }
        float cosFast(float x) { return sinFast(x + 1.5707963); }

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
}
