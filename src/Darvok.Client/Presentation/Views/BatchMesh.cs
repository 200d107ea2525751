using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Views;

/// <summary>The buffers of a mesh that a batch rewrites every frame: sized once, facing up, drawn by one renderer.</summary>
public static class BatchMesh
{
    /// <summary>A mesh of <paramref name="vertices"/> vertices and <paramref name="indices"/> indices, every normal up.</summary>
    public static Mesh Create(string name, int vertices, int indices)
    {
        var mesh = new Mesh(name)
        {
            Vertices = new Vector3[vertices],
            Normals = new Vector3[vertices],
            Uvs = new Vector2[vertices],
            Colors = new Color[vertices],
            Indices = new ushort[indices],
        };
        Array.Fill(mesh.Normals, Vector3.UnitY);
        return mesh;
    }

    /// <summary>Marks the filled-in mesh changed and hands it to the renderer, when there is one.</summary>
    public static Mesh Attach(Mesh mesh, MeshRenderer? renderer)
    {
        mesh.MarkChanged();
        if (renderer is not null)
        {
            renderer.Mesh = mesh;
        }
        return mesh;
    }

    /// <summary>Collapses the vertices after the first <paramref name="used"/> items of <paramref name="perItem"/> vertices to nothing, and marks the mesh changed.</summary>
    public static void Finish(Mesh mesh, int used, int perItem, int capacity)
    {
        Array.Clear(mesh.Vertices, used * perItem, (capacity - used) * perItem);
        mesh.MarkChanged();
    }
}
