namespace Marlevo.Desktop.Rendering;

// GLSL of the particle buffer's merge of its slices and of its composite over the scene.
sealed partial class ParticleLayer
{
    // The plane mesh lies in x and z from −1 to 1, texture coordinates 0 to 1 along them.
    const string CompositeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform vec2 u_uvRect;
        out vec2 vUv;
        void main()
        {
            vec2 p = vertexPosition.xz;
            vUv = (p * 0.5 + 0.5) * u_uvRect;
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    // Slice k lies at (k mod 4, k div 4) slots; premultiplied "over": near + (1 - near's coverage) x far.
    const string MergeFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform float u_slices;
        uniform float u_slot;
        uniform float u_maxOpacity;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            int s = int(u_slot);
            vec4 c = texelFetch(texture0, p, 0);
            int n = int(u_slices + 0.5);
            for (int k = 1; k < n; k++)
            {
                vec4 near = texelFetch(texture0, p + ivec2(k % 4, k / 4) * s, 0);
                c = near + (1.0 - near.a) * c;
            }
            // Premultiplied: scaling colour and coverage together thins the layer without changing its hue.
            finalColor = c * min(1.0, u_maxOpacity / max(c.a, 1e-4));
        }
        """;

    // The grid's corners are in cells; a cell no particle touches is moved beyond the far plane, so that its two
    // triangles are clipped away before any pixel is filled.
    const string CellVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;      // the cell: column, row
        uniform vec2 u_uvRect;
        uniform vec2 u_grid;         // columns, rows
        uniform vec4 u_cells[3];     // each row's cells as bits of a whole number, four rows to a vector
        out vec2 vUv;
        void main()
        {
            int row = int(vertexTexCoord.y + 0.5);
            float bits = u_cells[row / 4][row % 4];
            bool on = mod(floor(bits / exp2(floor(vertexTexCoord.x + 0.5))), 2.0) > 0.5;
            vec2 p = vertexPosition.xy / u_grid * 2.0 - 1.0;
            vUv = (p * 0.5 + 0.5) * u_uvRect;
            gl_Position = on ? vec4(p, 0.0, 1.0) : vec4(p, 2.0, 1.0);
        }
        """;

    // Nothing but a read of the merged buffer (its opacity already capped): software GL lays a program this
    // plain over the screen on its fast path.
    const string CompositeFragment = """
        #version 330
        in vec2 vUv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, vUv);
        }
        """;
}
