using System.Numerics;
using Karst.Engine.Rendering;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// The window's copies of the built-in meshes, each with the fix-up that turns raylib's mesh into the
/// engine's (applied first, in the mesh's own space). Round meshes (the sphere, the cylinder) come in
/// a few levels of detail: a mesh draws with the fewest segments whose outline stays within
/// <see cref="OutlineError"/> pixels of the true round shape at its size on screen (the finest, 24
/// segments, as raylib makes them, for anything larger), so that a crowd of small spheres costs no
/// more triangles than the picture shows. Raylib makes round meshes as plain triangle lists (three
/// vertices of their own per triangle); they are welded into indexed meshes of the same triangles,
/// so that each shared vertex is shaded once, without the triangles of no area at a sphere's poles
/// and with the stacks of a cylinder's side that interpolate nothing new merged into one. Main thread only, with the window open.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    /// <summary>How far, in pixels, a round mesh's outline may lie inside the round shape it stands for.</summary>
    public const float OutlineError = 0.5f;

    // The squared length of a triangle's edge cross product (twice its area, squared) below which it
    // has no area, in the mesh's own space (radius 0.5): the poles' triangles have 0 or rounding's 1e-30.
    private const float DegenerateArea = 1e-12f;

    // Raylib's cylinder: 2 high, its side in 8 stacks.
    private const float CylinderHeight = 2;
    private const int CylinderStacks = 8;

    // Segments round a round mesh, finest first.
    private static readonly int[] Segments = [24, 16, 12, 8];

    private readonly (Mesh Mesh, Matrix4x4 Fix)[] shapes = new (Mesh, Matrix4x4)[3 + (2 * Segments.Length)];
    private readonly int[] firstShape = new int[Enum.GetValues<PrimitiveType>().Length];

    /// <summary>The largest radius on screen, in pixels, that each level of detail draws within <see cref="OutlineError"/>.</summary>
    private static readonly float[] LargestRadius = [.. Segments.Select(n => OutlineError / (1 - MathF.Cos(MathF.PI / n)))];

    public void Initialise()
    {
        var next = 0;
        void Add(PrimitiveType primitive, Func<int, Mesh> make, Matrix4x4 fix, bool round)
        {
            firstShape[(int)primitive] = next;
            foreach (var n in round ? Segments : Segments[..1])
            {
                shapes[next++] = (make(n), fix);
            }
        }
        // Raylib meshes: a cube and a sphere centred, a plane in x-z facing up, a cylinder standing on y = 0.
        Add(PrimitiveType.Cube, _ => Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity, round: false);
        // Half as many rings as slices: a ring spans 180 degrees, a slice 360, so both step by the same
        // angle and the outline errs as little upright as round the pole (more rings would not show).
        Add(PrimitiveType.Sphere, n => Welded(Corners(Raylib.GenMeshSphere(0.5f, n / 2, n))), Matrix4x4.Identity, round: true);
        Add(PrimitiveType.Plane, _ => Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity, round: false);
        Add(PrimitiveType.Quad, _ => Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.CreateRotationX(MathF.PI / 2), round: false);
        Add(PrimitiveType.Cylinder, n => Welded(OneInnerStack(Corners(Raylib.GenMeshCylinder(0.5f, CylinderHeight, n)))), Matrix4x4.CreateTranslation(0, -1, 0), round: true);
    }

    /// <summary>The mesh and fix-up of a shape (see <see cref="ShapeOf"/>).</summary>
    public ref readonly (Mesh Mesh, Matrix4x4 Fix) this[int shape] => ref shapes[shape];

    /// <summary>The shape of a primitive at its full detail.</summary>
    public int FullDetail(PrimitiveType primitive) => firstShape[(int)primitive];

    /// <summary>The shape a mesh draws with: its primitive, at the level of detail its size on screen needs.</summary>
    public int ShapeOf(in MeshDraw draw, in ScreenScale screen)
    {
        var first = FullDetail(draw.Primitive);
        if (draw.Primitive is not (PrimitiveType.Sphere or PrimitiveType.Cylinder))
        {
            return first;
        }
        // Both round meshes have a radius of 0.5 in their own space.
        var radius = screen.RadiusInPixels(draw.World, 0.5f);
        for (var level = Segments.Length - 1; level > 0; level--)
        {
            if (radius <= LargestRadius[level])
            {
                return first + level;
            }
        }
        return first;
    }

    /// <summary>A corner of a triangle in a plain triangle list.</summary>
    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);

    /// <summary>The corners of a raylib triangle list, three a triangle; <paramref name="list"/> is unloaded.</summary>
    private static Corner[] Corners(Mesh list)
    {
        var positions = new Span<Vector3>(list.Vertices, list.VertexCount);
        var normals = new Span<Vector3>(list.Normals, list.VertexCount);
        var uvs = new Span<Vector2>(list.TexCoords, list.VertexCount);
        var corners = new Corner[list.VertexCount];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = new Corner(positions[i], normals[i], uvs[i]);
        }
        Raylib.UnloadMesh(list);
        return corners;
    }

    /// <summary>
    /// Raylib's cylinder with its side in three stacks instead of <see cref="CylinderStacks"/>: the
    /// first and the last as they are (their end rows' normals lean, as raylib works them out), and
    /// one from the second row to the last but one in place of the stacks between, whose rows are
    /// exactly what that one stack interpolates (upright normals, positions and texture coordinates
    /// evenly spaced). The same picture in less than half the triangles.
    /// </summary>
    private static Corner[] OneInnerStack(Corner[] corners)
    {
        const int Last = CylinderStacks - 1;
        static bool Side(in Corner c) => MathF.Abs(c.Normal.Y) < 0.5f;
        static int Row(in Corner c) => (int)MathF.Round(c.Position.Y / CylinderHeight * CylinderStacks);
        // The last but one row's corner of each column (a column is one texture coordinate round the side).
        var lastInner = new Dictionary<float, Corner>();
        foreach (var corner in corners)
        {
            if (Side(corner) && Row(corner) == Last)
            {
                lastInner[corner.Uv.Y] = corner;
            }
        }
        var kept = new List<Corner>(corners.Length);
        for (var i = 0; i + 2 < corners.Length; i += 3)
        {
            var triangle = corners.AsSpan(i, 3);
            var stack = Math.Min(Row(triangle[0]), Math.Min(Row(triangle[1]), Row(triangle[2])));
            if (!Side(triangle[0]) || stack is 0 or Last)
            {
                kept.AddRange(triangle);
            }
            else if (stack == 1)
            {
                // The second stack, stretched up to the last but one row.
                foreach (var corner in triangle)
                {
                    kept.Add(Row(corner) == 2 ? lastInner[corner.Uv.Y] : corner);
                }
            }
        }
        return [.. kept];
    }

    /// <summary>
    /// An indexed mesh of the triangles of <paramref name="corners"/> (three a triangle), in their
    /// order, with one vertex for each distinct corner, less the triangles of no area.
    /// </summary>
    private static Mesh Welded(ReadOnlySpan<Corner> corners)
    {
        var index = new Dictionary<Corner, ushort>();
        var unique = new List<Corner>();
        var indices = new List<ushort>(corners.Length);
        for (var i = 0; i + 2 < corners.Length; i += 3)
        {
            // The triangles of a pole have two corners at the pole: no area, nothing drawn, but shaded all the same.
            if (Vector3.Cross(corners[i + 1].Position - corners[i].Position, corners[i + 2].Position - corners[i].Position).LengthSquared() < DegenerateArea)
            {
                continue;
            }
            foreach (var corner in corners.Slice(i, 3))
            {
                if (!index.TryGetValue(corner, out var at))
                {
                    at = checked((ushort)unique.Count);
                    index[corner] = at;
                    unique.Add(corner);
                }
                indices.Add(at);
            }
        }
        var mesh = new Mesh(unique.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (var v = 0; v < unique.Count; v++)
        {
            mesh.VerticesAs<Vector3>()[v] = unique[v].Position;
            mesh.NormalsAs<Vector3>()[v] = unique[v].Normal;
            mesh.TexCoordsAs<Vector2>()[v] = unique[v].Uv;
        }
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var i = 0; i < shapes.Length; i++)
        {
            if (shapes[i].Mesh.VaoId != 0)
            {
                Raylib.UnloadMesh(shapes[i].Mesh);
            }
            shapes[i] = default;
        }
    }
}
