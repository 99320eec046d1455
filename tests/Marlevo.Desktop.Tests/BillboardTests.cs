using System.Numerics;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;

namespace Marlevo.Desktop.Tests;

/// <summary>A billboard is drawn parallel to the screen, so a round sprite (the night sky's moon) stays round
/// anywhere in the view; a quad merely turned to the viewer comes out stretched away from the view's centre.</summary>
public class BillboardTests
{
    /// <summary>How much longer one way than another a unit quad drawn with <paramref name="model"/> comes out
    /// (1 for a square), as the camera at the origin turned by <paramref name="view"/> projects it onto its screen.</summary>
    static float ProjectedAspect(Matrix4x4 model, Quaternion view)
    {
        var toView = Quaternion.Conjugate(view);
        Vector2 Project(Vector3 local)
        {
            var p = Vector3.Transform(Vector3.Transform(local, model), toView);
            return new Vector2(p.X / p.Z, p.Y / p.Z);
        }
        // The quad is small in the view, so its picture is the image of a square under a linear map: how far that
        // map stretches one way more than another is the ratio of its singular values.
        var a = Project(new Vector3(-0.5f, -0.5f, 0f));
        var e1 = Project(new Vector3(0.5f, -0.5f, 0f)) - a;
        var e2 = Project(new Vector3(-0.5f, 0.5f, 0f)) - a;
        float p11 = Vector2.Dot(e1, e1), p22 = Vector2.Dot(e2, e2), p12 = Vector2.Dot(e1, e2);
        float mean = (p11 + p22) / 2, spread = MathF.Sqrt((p11 - p22) * (p11 - p22) / 4 + p12 * p12);
        return MathF.Sqrt((mean + spread) / (mean - spread));
    }

    [Theory]
    [InlineData(0f, 0f, 40f, 20f)]       // the moon towards the top right corner of a wide view
    [InlineData(-15f, 30f, -42f, -18f)]  // the camera rolled and turned, the moon bottom left
    [InlineData(25f, -70f, 5f, 28f)]     // banked hard, the moon near the top edge
    public void A_quad_of_the_night_sky_seen_near_the_edge_of_the_view_is_drawn_square(float pitch, float roll, float yawOff, float pitchOff)
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        var view = MathX.Euler(pitch, 30f, roll);
        // Where the moon stands: off the view's axis by the given angles, as far as the night sky puts it.
        var dir = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, MathX.Euler(-pitchOff, yawOff, 0f)), view);
        var moon = new SceneObject("Moon");
        moon.Transform.Position = dir * 7000f;
        moon.Transform.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
        moon.Transform.LocalScale = new Vector3(900f);
        var f = new FrameContext { ViewRotation = view };

        float turned = ProjectedAspect(moon.Transform.LocalToWorld, view);
        float billboard = ProjectedAspect(SceneRenderer.BillboardMatrix(f, moon.Transform), view);
        Assert.True(turned > 1.1f, $"the quad turned to the viewer is already square ({turned}): the case shows nothing");
        Assert.True(billboard < 1.002f, $"the billboard comes out {billboard} times as long one way as the other");
    }
}
