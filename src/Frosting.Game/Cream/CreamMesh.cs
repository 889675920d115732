using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cream;

/// <summary>Triangles of cream gathered from several strokes: growable arrays, of which the first
/// <see cref="VertexCount"/> and <see cref="IndexCount"/> entries are in use.</summary>
public sealed class CreamMesh
{
    /// <summary>Room made from the start: about a whole cake's cream gathered as lean copies (a cake of the bot's is
    /// some 150 deposits, about 1,500 vertices), so gathering the first cake grows no array on the way.</summary>
    public const int StartVertices = 2048, StartIndices = 8192;

    public Vector3[] Positions = new Vector3[StartVertices];
    public Vector3[] Normals = new Vector3[StartVertices];
    public Color[] Colors = new Color[StartVertices];
    public int[] Indices = new int[StartIndices];
    public int VertexCount;
    public int IndexCount;
    public int TriangleCount => IndexCount / 3;

    public void Clear() => VertexCount = IndexCount = 0;

    internal void Ensure(int vertices, int indices)
    {
        if (Positions.Length < vertices)
        {
            int cap = Positions.Length * 2;
            while (cap < vertices) cap *= 2;
            Array.Resize(ref Positions, cap);
            Array.Resize(ref Normals, cap);
            Array.Resize(ref Colors, cap);
        }
        if (Indices.Length < indices)
        {
            int cap = Indices.Length * 2;
            while (cap < indices) cap *= 2;
            Array.Resize(ref Indices, cap);
        }
    }
}
