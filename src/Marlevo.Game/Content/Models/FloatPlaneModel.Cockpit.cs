using System.Numerics;

namespace Marlevo.Content.Models;

// The cockpit as the pilot sees it from the seat: the fuselage's skin faces outwards and is not drawn from inside,
// so the cabin has its own surfaces, all turned towards the pilot's eye and lying inside the skin (unseen from
// outside). The seat is ahead of the propellers and the wing, so neither is in the pilot's view.
public static partial class FloatPlaneModel
{
    /// <summary>The pilot's eye, body frame: in the seat behind the windscreen, ahead of the wing.</summary>
    public static readonly Vector3 PilotEye = new(0f, 1.04f, 3.45f);

    /// <summary>The instrument panel's face (facing the pilot, body frame): the centre of its top edge, its
    /// half width and its height. The overlay draws the instruments onto it. From the eye its top edge lies
    /// 15.5° below the line of sight, so the panel and the glare shield take the bottom quarter of the view.</summary>
    public static readonly Vector3 PanelTopCentre = new(0f, 0.888f, 4.0f);
    public const float PanelHalfWidth = 0.72f;
    public const float PanelHeight = 0.55f;

    /// <summary>Half the cabin's width at the cockpit, inside the skin.</summary>
    const float CabinHalf = 0.72f;

    static MeshBuilder Cockpit()
    {
        var b = new MeshBuilder();
        var p = PanelTopCentre;
        float hw = PanelHalfWidth, top = p.Y, bottom = p.Y - PanelHeight, z = p.Z;

        // The panel's face.
        b.slot = Cabin;
        b.Quad(new(-hw, top, z), new(hw, top, z), new(hw, bottom, z), new(-hw, bottom, z), -Vector3.UnitZ);

        // Glare shield: a thin rounded lip along the panel's top; what lies beyond it is out of the pilot's sight.
        b.slot = Dark;
        b.Tube(new(-hw, top, z - 0.01f), new(hw, top, z - 0.01f), 0.022f, 10);

        // The windscreen's frame beyond it: a slim pillar up each side to a header bar along the top of the view.
        b.slot = Cabin;
        var headerL = new Vector3(-0.58f, 1.4f, 4.15f);
        var headerR = headerL with { X = 0.58f };
        b.Tube(new(-0.7f, top - 0.04f, 4.3f), headerL, 0.013f, 8);
        b.Tube(new(0.7f, top - 0.04f, 4.3f), headerR, 0.013f, 8);
        b.Tube(headerL, headerR, 0.016f, 8);
        // The roof over the pilot's head, back from the header.
        b.Quad(new(-CabinHalf, 1.44f, 4.15f), new(CabinHalf, 1.44f, 4.15f), new(CabinHalf, 1.44f, 2.9f), new(-CabinHalf, 1.44f, 2.9f), -Vector3.UnitY);

        // The cabin's side walls below the side windows, with a sill along the top and a post at the back of
        // each window: seen at the edges of a wide screen.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * CabinHalf;
            var inward = new Vector3(-side, 0f, 0f);
            b.slot = Cabin;
            b.Quad(new(x, bottom, 2.9f), new(x, 0.86f, 2.9f), new(x, 0.86f, 4.3f), new(x, bottom, 4.3f), inward);
            b.slot = Dark;
            b.Tube(new(x, 0.86f, 2.9f), new(x, 0.86f, 4.3f), 0.03f, 8);
            b.slot = Cabin;
            b.Tube(new(x, 0.86f, 3.2f), new(x, 1.44f, 3.2f), 0.035f, 8);
        }
        return b;
    }
}
