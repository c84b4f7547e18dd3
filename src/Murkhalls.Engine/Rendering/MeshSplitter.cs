namespace Murkhalls.Engine;

/// <summary>
/// One drawable piece of a mesh: at most <see cref="MeshSplitter.MaxPieceVertices"/> vertices with 16-bit
/// indices, and for each submesh the range of its triangles in <see cref="Indices"/>.
/// </summary>
public sealed class MeshPiece
{
    /// <summary>For each local vertex, the index of the mesh vertex it copies.</summary>
    public int[] SourceVertices = Array.Empty<int>();
    public ushort[] Indices = Array.Empty<ushort>();
    /// <summary>Per submesh: first index and index count in <see cref="Indices"/> (count 0 when the piece holds none of it).</summary>
    public (int Start, int Count)[] SubMeshRanges = Array.Empty<(int, int)>();
}

/// <summary>
/// Cuts a mesh into pieces that 16-bit indices can draw. A mesh of 16-bit format is one piece that keeps
/// its vertex order; a larger mesh is walked submesh by submesh, triangle by triangle, and a new piece starts
/// whenever the next triangle's vertices would not fit. Every triangle lands in exactly one piece, in its
/// order, under its own submesh.
/// </summary>
public static class MeshSplitter
{
    public const int MaxPieceVertices = 65535;

    public static List<MeshPiece> Split(Mesh mesh, int maxVertices = MaxPieceVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        int subCount = mesh.SubMeshCount;
        var pieces = new List<MeshPiece>();
        if (mesh.VertexCount == 0) return pieces;

        if (mesh.VertexCount <= maxVertices)
        {
            var piece = new MeshPiece { SubMeshRanges = new (int, int)[subCount] };
            piece.SourceVertices = new int[mesh.VertexCount];
            for (int i = 0; i < piece.SourceVertices.Length; i++) piece.SourceVertices[i] = i;
            int total = 0;
            for (int s = 0; s < subCount; s++) total += mesh.GetTriangles(s).Length;
            piece.Indices = new ushort[total];
            int at = 0;
            for (int s = 0; s < subCount; s++)
            {
                int[] tris = mesh.GetTriangles(s);
                piece.SubMeshRanges[s] = (at, tris.Length);
                for (int i = 0; i < tris.Length; i++) piece.Indices[at++] = (ushort)tris[i];
            }
            pieces.Add(piece);
            return pieces;
        }

        // Large mesh: remap[v] is v's local index in the current piece when stamp[v] == piece number.
        var remap = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        Array.Fill(stamp, -1);
        var verts = new List<int>(maxVertices);
        var indices = new List<ushort>(maxVertices * 2);
        var ranges = new (int Start, int Count)[subCount];
        int pieceNo = 0;

        void Close()
        {
            pieces.Add(new MeshPiece { SourceVertices = verts.ToArray(), Indices = indices.ToArray(), SubMeshRanges = ranges });
            verts.Clear();
            indices.Clear();
            ranges = new (int, int)[subCount];
            pieceNo++;
        }

        for (int s = 0; s < subCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            ranges[s] = (indices.Count, 0);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int need = 0;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (stamp[v] != pieceNo && (k == 0 || (v != tris[t] && (k < 2 || v != tris[t + 1])))) need++;
                }
                if (verts.Count + need > maxVertices)
                {
                    ranges[s] = (ranges[s].Start, indices.Count - ranges[s].Start);
                    Close();
                    ranges[s] = (0, 0);
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (stamp[v] != pieceNo)
                    {
                        stamp[v] = pieceNo;
                        remap[v] = verts.Count;
                        verts.Add(v);
                    }
                    indices.Add((ushort)remap[v]);
                }
            }
            ranges[s] = (ranges[s].Start, indices.Count - ranges[s].Start);
        }
        if (indices.Count > 0 || pieces.Count == 0) Close();
        return pieces;
    }
}
