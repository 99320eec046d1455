/*
 * Checks the balloon and zeppelin models: the triangle budget of all templates together, then for
 * each model by name that its surface is closed, its proportions are its own and its materials are
 * few and lit. Both tests make a new Runtime current before they build anything.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

public class FigureModelTests
{
    static List<MeshRenderer> Renderers(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>().ToList();

    [Fact]
    public void The_balloons_and_the_zeppelin_together_stay_within_their_triangle_budget()
    {
        new Runtime().MakeCurrent();
        int built = 0;
        foreach (var t in FigureModels.BalloonTemplates().Concat(FigureModels.ZeppelinTemplates()))
            built += Renderers(t.Instantiate()).Sum(r => r.mesh!.TriangleCount);
        Assert.Equal(built, FigureModels.TriangleCount());
        Assert.True(built < 9000, $"{built} triangles");
        Assert.True(built > 1500, $"only {built} triangles: too crude to look at");
    }

    // Model → which of its sizes is the longest (0 x, 1 y, 2 z), and the ratio of the longest to the shortest.
    [Theory]
    [InlineData(FigureModels.HotAirName, 1, 1.2f, 2f)]
    [InlineData(FigureModels.BarrageName, 2, 1.8f, 3.5f)]
    [InlineData(FigureModels.ZeppelinName, 2, 4f, 7f)]
    public void Each_model_is_closed_and_has_its_own_outline(string name, int longest, float minRatio, float maxRatio)
    {
        new Runtime().MakeCurrent();
        var model = FigureModels.Build(null, name);
        var tris = Renderers(model).SelectMany(r => MeshChecks.Triangles(r.mesh!)).ToList();
        MeshChecks.AssertClosedAndOutward(tris, name);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        // Uses the vertices as the meshes hold them, without the renderers' transforms.
        foreach (var t in tris)
            foreach (var p in new[] { t.a, t.b, t.c }) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        var s = mx - mn;
        float[] sizes = [s.X, s.Y, s.Z];
        // Sizes of 6, 6 and 11 give index 2 and a ratio of 11 / 6, about 1.83, just inside the
        // barrage balloon's range. On a tie the earlier axis counts as the longest.
        Assert.Equal(longest, Array.IndexOf(sizes, sizes.Max()));
        Assert.InRange(sizes.Max() / sizes.Min(), minRatio, maxRatio);
        Assert.InRange(Renderers(model).Select(r => r.material).Distinct().Count(), 3, 4);
        Assert.All(Renderers(model), r => Assert.Equal("Lit", r.material!.shader));
    }
}
