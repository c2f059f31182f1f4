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
/// so that each shared vertex is shaded once. Main thread only, with the window open.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    /// <summary>How far, in pixels, a round mesh's outline may lie inside the round shape it stands for.</summary>
    public const float OutlineError = 0.5f;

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
                shapes[next++] = (round ? Welded(make(n)) : make(n), fix);
            }
        }
        // Raylib meshes: a cube and a sphere centred, a plane in x-z facing up, a cylinder standing on y = 0.
        Add(PrimitiveType.Cube, _ => Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity, round: false);
        Add(PrimitiveType.Sphere, n => Raylib.GenMeshSphere(0.5f, n, n), Matrix4x4.Identity, round: true);
        Add(PrimitiveType.Plane, _ => Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity, round: false);
        Add(PrimitiveType.Quad, _ => Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.CreateRotationX(MathF.PI / 2), round: false);
        Add(PrimitiveType.Cylinder, n => Raylib.GenMeshCylinder(0.5f, 2, n), Matrix4x4.CreateTranslation(0, -1, 0), round: true);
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

    /// <summary>
    /// An indexed mesh of <paramref name="list"/>'s triangles, in their order, with one vertex for
    /// each distinct position, normal and texture coordinate; <paramref name="list"/> is unloaded.
    /// </summary>
    private static Mesh Welded(Mesh list)
    {
        var positions = new Span<Vector3>(list.Vertices, list.VertexCount);
        var normals = new Span<Vector3>(list.Normals, list.VertexCount);
        var uvs = new Span<Vector2>(list.TexCoords, list.VertexCount);
        var index = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var unique = new List<int>();
        var indices = new ushort[list.VertexCount];
        for (var i = 0; i < list.VertexCount; i++)
        {
            var key = (positions[i], normals[i], uvs[i]);
            if (!index.TryGetValue(key, out var at))
            {
                at = checked((ushort)unique.Count);
                index[key] = at;
                unique.Add(i);
            }
            indices[i] = at;
        }
        var mesh = new Mesh(unique.Count, list.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (var v = 0; v < unique.Count; v++)
        {
            mesh.VerticesAs<Vector3>()[v] = positions[unique[v]];
            mesh.NormalsAs<Vector3>()[v] = normals[unique[v]];
            mesh.TexCoordsAs<Vector2>()[v] = uvs[unique[v]];
        }
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UnloadMesh(list);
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
