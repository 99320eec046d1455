/*
 * Runs two games side by side and compares the assets they show by reference. Assets collects one
 * game's meshes, materials and textures into a set; the test demands that the two sets have
 * nothing in common, while paired parts inside one game use the same mesh.
 */
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

public class SharedAssetTests
{
    /// <summary>Every mesh, material and texture the running game shows: in its renderers, terrains and GUI.</summary>
    static HashSet<object> Assets(GameFixture g)
    {
        var rt = g.Runtime;
        // Two runtimes are alive, so the right one is made current before its GUI runs and fills
        // the commands read below.
        rt.MakeCurrent();
        rt.RunGui();
        // Compares by identity: two assets with equal content still count as separate.
        var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void AddMaterial(Material? m)
        {
            if (m == null) return;
            set.Add(m);
            if (m.mainTexture != null) set.Add(m.mainTexture);
            foreach (var (_, t) in m.Textures) if (t != null) set.Add(t);
        }
        foreach (var r in rt.Scenes.FindAll<Renderer>(includeInactive: true))
        {
            AddMaterial(r.material);
            if (r is MeshRenderer { mesh: { } mesh }) set.Add(mesh);
        }
        foreach (var t in rt.Scenes.FindAll<Terrain>(includeInactive: true)) AddMaterial(t.material);
        foreach (var c in rt.Gui.Commands) if (c.Texture != null) set.Add(c.Texture);
        return set;
    }

    [Fact]
    public void Two_running_games_share_no_mesh_material_or_texture_and_one_game_shares_its_models()
    {
        using var a = new GameFixture();
        a.Frames(5);
        using var b = new GameFixture();
        b.Frames(5);
        var inA = Assets(a);
        var inB = Assets(b);
        // Runtime b is still current, since its assets were collected last.
        Assert.Contains(Texture2D.White, inB);
        var shared = inA.Where(inB.Contains).Select(o => $"{o.GetType().Name} {(o as Mesh)?.name ?? (o as Texture2D)?.name ?? (o as Material)?.name}").ToList();
        Assert.True(shared.Count == 0, "shared between two games: " + string.Join(", ", shared));

        // Within one game the two nacelles (and the two propeller discs) draw the same mesh.
        a.Runtime.MakeCurrent();
        var nacelles = a.Runtime.Scenes.FindAll<MeshRenderer>(true).Where(r => r.SceneObject.name is "NacelleL" or "NacelleR").ToList();
        // The count comes first, so a renamed part fails here and not at the index below.
        Assert.Equal(2, nacelles.Count);
        Assert.Same(nacelles[0].mesh, nacelles[1].mesh);
        var discs = a.Runtime.Scenes.FindAll<MeshRenderer>(true).Where(r => r.SceneObject.name == "PropellerDisc").ToList();
        Assert.Equal(2, discs.Count);
        Assert.Same(discs[0].mesh, discs[1].mesh);
    }
}
