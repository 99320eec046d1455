using System.Numerics;

namespace Marlevo.Engine.Rendering;

public enum MeshTopology { Triangles, Points, Lines }

/// <summary>Geometry made in code. Indices are 32-bit here; the host splits meshes as its GPU path needs.
/// <see cref="Version"/> changes whenever the data changes so the host knows to upload it again.</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Color32[] colors = [];
    public int[] indices = [];
    public MeshTopology topology = MeshTopology.Triangles;
    public Bounds bounds;
    /// <summary>Meshes whose content never changes after creation may be uploaded once and shared.</summary>
    public bool isStatic = true;

    public int Version { get; private set; }
    public int VertexCount => vertices.Length;

    public Mesh() { }
    public Mesh(string name) => this.name = name;

    /// <summary>Marks the data changed (after editing the arrays).</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var mn = vertices[0]; var mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth vertex normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Clockwise front faces in the left-handed frame: (b - a) × (c - a) points out of the front.
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Fills normals and bounds and marks the mesh changed.</summary>
    public Mesh Finish(bool computeNormals = true)
    {
        if (computeNormals || normals.Length != vertices.Length) RecalculateNormals();
        RecalculateBounds();
        MarkChanged();
        return this;
    }

    public int TriangleCount => topology == MeshTopology.Triangles ? indices.Length / 3 : 0;
}
