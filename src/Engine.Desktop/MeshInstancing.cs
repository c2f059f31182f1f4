using System.Numerics;
using System.Runtime.InteropServices;
using Karst.Engine.Rendering;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// Draws a camera pass's meshes with few GL calls: the opaque ones sorted by texture and mesh (the
/// depth test makes their order free), the see-through ones in the order given (far to near, without
/// writing depth, as <see cref="WindowRenderer"/> draws them one by one), and
/// each run of consecutive meshes that share a mesh (a primitive at one level of detail, see
/// <see cref="PrimitiveMeshes.ShapeOf"/>) and a texture drawn as one instanced call, every
/// copy's model-view-projection matrix, normal matrix and tint read from one instance buffer uploaded
/// once per pass; runs on the white texture draw with the shader that samples none.
/// The picture is the one <see cref="Raylib.DrawMesh"/> gives mesh by mesh with the lit shader. Its
/// arrays grow to the largest pass and are reused, so a frame allocates nothing. Main thread only,
/// inside a 3D pass (after <see cref="WindowRenderer.Begin3D"/>).
/// </summary>
internal sealed unsafe class MeshInstancing : IDisposable
{
    private const int KeyShapeBits = 8;

    /// <summary>Triangles queued after which <see cref="FlushesInParts"/> hands them to the driver.</summary>
    private const int FlushTriangles = 10_000;

    private Shader textured;
    private Shader plain;
    private int textureLocation;
    private uint buffer;
    private int bufferCapacity;
    private ulong[] keys = new ulong[256];
    private int[] order = new int[256];
    private Run[] runs = new Run[256];
    private ulong[] runOrder = new ulong[256];
    private Instance[] instances = new Instance[256];

    /// <summary>Consecutive meshes drawn as one instanced call: from <see cref="First"/> in the sorted order, at <see cref="Offset"/> bytes in the instance buffer.</summary>
    private struct Run
    {
        public uint Texture;
        public int Shape;
        public int First;
        public int Count;
        public int Offset;
    }

    /// <summary>One copy's data in the instance buffer, laid out as the instanced shader reads it.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Instance
    {
        public Matrix4x4 Transform;
        public Vector3 Normal0;
        public Vector3 Normal1;
        public Vector3 Normal2;
        public Vector4 Color;
    }

    /// <summary>
    /// Whether to hand what is queued to the driver (glFlush) after each run once
    /// <see cref="FlushTriangles"/> triangles are queued. A software rasteriser (Mesa's llvmpipe)
    /// then rasterises those on its threads while this thread goes on with the frame, instead of
    /// the whole frame waiting for the buffer swap; a graphics processor works beside the CPU anyway.
    /// </summary>
    public bool FlushesInParts { get; set; }

    public void Initialise()
    {
        textured = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex(textured: true), Shaders.LitInstancedFragment(textured: true));
        plain = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex(textured: false), Shaders.LitInstancedFragment(textured: false));
        textureLocation = Raylib.GetShaderLocation(textured, "texture0");
    }

    /// <summary>Draws <paramref name="draws"/> (opaque ones first, as the render list gives them); returns the GL draw calls made.</summary>
    public int Draw(ReadOnlySpan<MeshDraw> draws, PrimitiveMeshes meshes, GpuTextures textures, in ScreenScale screen)
    {
        if (draws.IsEmpty)
        {
            return 0;
        }
        Grow(draws.Length);
        var opaque = 0;
        for (var i = 0; i < draws.Length; i++)
        {
            ref readonly var draw = ref draws[i];
            if (draw.IsOpaque && opaque == i)
            {
                opaque++;
            }
            var run = ((ulong)textures.Get(draw.Texture).Id << KeyShapeBits) | (uint)meshes.ShapeOf(draw, screen);
            // Opaque meshes near to far within a run, so that the depth test spares the pixels they hide.
            keys[i] = (run << 32) | (opaque > i ? DepthBits(screen.Distance(draw.World)) : 0);
            order[i] = i;
        }
        keys.AsSpan(0, opaque).Sort(order.AsSpan(0, opaque));
        var opaqueRuns = CollectRuns(0, opaque, 0);
        // Opaque runs by their nearest mesh, so that the floor under a crowd comes after the crowd.
        runOrder.AsSpan(0, opaqueRuns).Sort();
        var runCount = CollectRuns(opaque, draws.Length, opaqueRuns);

        var stride = sizeof(Instance);
        var written = 0;
        // Raylib's view-projection (columns first), which every copy's model-view-projection ends with.
        var viewProjection = Matrix4x4.Transpose(Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        for (var r = 0; r < runCount; r++)
        {
            ref var run = ref runs[(int)(uint)runOrder[r]];
            var fix = meshes[run.Shape].Fix;
            for (var i = run.First; i < run.First + run.Count; i++)
            {
                instances[written + i - run.First] = InstanceOf(draws[order[i]], fix, viewProjection);
            }
            run.Offset = written * stride;
            written += run.Count;
        }
        fixed (Instance* data = instances)
        {
            Rlgl.UpdateVertexBuffer(buffer, data, written * stride, 0);
        }

        Rlgl.EnableShader(textured.Id);
        var unit = 0;
        Rlgl.SetUniform(textureLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        var white = textures.White.Id;
        var current = textured.Id;
        var queued = 0;
        for (var r = 0; r < runCount; r++)
        {
            if (r == opaqueRuns)
            {
                // See-through meshes blend over what is behind them, far to near, and hide nothing.
                Rlgl.DisableDepthMask();
            }
            ref readonly var run = ref runs[(int)(uint)runOrder[r]];
            // Copies on the white texture need no texture sampled: the plain shader draws the same pixels.
            var shader = run.Texture == white ? plain.Id : textured.Id;
            if (shader != current)
            {
                Rlgl.EnableShader(shader);
                current = shader;
            }
            var mesh = meshes[run.Shape].Mesh;
            DrawCopies(mesh, run.Texture, run.Offset, run.Count);
            queued += mesh.TriangleCount * run.Count;
            if (FlushesInParts && queued >= FlushTriangles)
            {
                GlNative.Flush();
                queued = 0;
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        return runCount;
    }

    /// <summary>
    /// Records the runs of equal mesh and texture among the sorted draws from <paramref name="from"/> to
    /// <paramref name="to"/>, after <paramref name="count"/> runs already recorded; each run's order key
    /// is its first mesh's depth. Returns the number of runs.
    /// </summary>
    private int CollectRuns(int from, int to, int count)
    {
        for (var start = from; start < to;)
        {
            var key = keys[start] >> 32;
            var end = start + 1;
            while (end < to && keys[end] >> 32 == key)
            {
                end++;
            }
            runs[count] = new Run { Texture = (uint)(key >> KeyShapeBits), Shape = (int)(key & ((1 << KeyShapeBits) - 1)), First = start, Count = end - start };
            runOrder[count] = ((keys[start] & uint.MaxValue) << 32) | (uint)count;
            count++;
            start = end;
        }
        return count;
    }

    /// <summary>A distance as bits that sort as the distances do (non-negative floats do; nearer than the camera counts as 0).</summary>
    private static uint DepthBits(float distance) => BitConverter.SingleToUInt32Bits(distance > 0 ? distance : 0);

    private void DrawCopies(Mesh mesh, uint textureId, int offset, int count)
    {
        Rlgl.EnableTexture(textureId);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        var stride = sizeof(Instance);
        for (var column = 0; column < 4; column++)
        {
            Attribute(Shaders.InstanceTransformLocation + column, 4, offset + (column * 16));
        }
        for (var column = 0; column < 3; column++)
        {
            Attribute(Shaders.InstanceNormalLocation + column, 3, offset + 64 + (column * 12));
        }
        Attribute(Shaders.InstanceColorLocation, 4, offset + 100);
        if (mesh.Indices == null)
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }
        else
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        // The mesh's vertex array is raylib's too: leave it as raylib set it up.
        for (var location = Shaders.InstanceTransformLocation; location <= Shaders.InstanceColorLocation; location++)
        {
            Rlgl.DisableVertexAttribute((uint)location);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();

        void Attribute(int location, int size, int byteOffset)
        {
            Rlgl.EnableVertexAttribute((uint)location);
            Rlgl.SetVertexAttribute((uint)location, size, 0x1406 /* GL_FLOAT */, false, stride, byteOffset);
            Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        }
    }

    /// <summary>
    /// A copy's data as <see cref="Raylib.DrawMesh"/> would upload it: the model-view-projection matrix
    /// (columns first; <paramref name="viewProjection"/> is too), the inverse transpose of the model
    /// matrix for normals, and the tint in raylib's bytes.
    /// </summary>
    private static Instance InstanceOf(in MeshDraw draw, in Matrix4x4 fix, in Matrix4x4 viewProjection)
    {
        var model = GlCoordinates.Model(draw.World, fix);
        Matrix4x4.Invert(model, out var inverse);
        var c = WindowRenderer.ToRl(draw.Color);
        return new Instance
        {
            // Columns first (the transpose of raylib's row-major storage): model, then view and projection.
            Transform = Matrix4x4.Transpose(model) * viewProjection,
            // Columns of the transposed inverse are the rows of the inverse.
            Normal0 = new Vector3(inverse.M11, inverse.M12, inverse.M13),
            Normal1 = new Vector3(inverse.M21, inverse.M22, inverse.M23),
            Normal2 = new Vector3(inverse.M31, inverse.M32, inverse.M33),
            Color = new Vector4(c.R, c.G, c.B, c.A) / 255f,
        };
    }

    private void Grow(int count)
    {
        if (keys.Length < count)
        {
            var size = Math.Max(count, keys.Length * 2);
            keys = new ulong[size];
            order = new int[size];
            runs = new Run[size];
            runOrder = new ulong[size];
            instances = new Instance[size];
        }
        if (bufferCapacity < count)
        {
            if (buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(buffer);
            }
            bufferCapacity = instances.Length;
            buffer = Rlgl.LoadVertexBuffer(null, bufferCapacity * sizeof(Instance), true);
        }
    }

    public void Dispose()
    {
        if (buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(buffer);
            buffer = 0;
        }
        foreach (var shader in (ReadOnlySpan<Shader>)[textured, plain])
        {
            if (shader.Id != 0)
            {
                Raylib.UnloadShader(shader);
            }
        }
        textured = default;
        plain = default;
    }
}
