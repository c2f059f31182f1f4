using System.Runtime.InteropServices;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// The window's own render batch, made the active one so that every batched quad goes into it. Raylib
/// merges consecutive quads with the same texture into one entry of the batch, and a flush issues one
/// GL draw call per non-empty entry: this class flushes before the batch could overflow (so raylib
/// never flushes it on its own, unseen) and counts those draw calls, plus the ones made outside the
/// batch (meshes). Main thread only, with the window open.
/// </summary>
internal sealed unsafe class CountedBatch : IDisposable
{
    // Raylib's defaults for desktop GL: one vertex buffer of 8192 quads and 256 entries per batch.
    private const int BufferElements = 8192;
    private const int EntriesPerBatch = 256;

    private RenderBatch* batch;
    private int pendingVertices;

    /// <summary>GL draw calls since <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Initialise()
    {
        batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, BufferElements);
        Rlgl.SetRenderBatchActive(batch);
    }

    public void BeginFrame() => DrawCalls = 0;

    /// <summary>
    /// Makes room for a primitive of <paramref name="vertices"/> vertices (a texture change may open a
    /// new entry), flushing first when the batch is nearly full.
    /// </summary>
    public void Reserve(int vertices)
    {
        var capacity = batch->VertexBuffer[batch->CurrentBuffer].ElementCount * 4;
        if (batch->DrawCounter >= EntriesPerBatch - 1 || pendingVertices + vertices + 4 > capacity)
        {
            Flush();
        }
        pendingVertices += vertices;
    }

    /// <summary>Draws what the batch holds, counting one draw call per non-empty entry.</summary>
    public void Flush()
    {
        for (var i = 0; i < batch->DrawCounter; i++)
        {
            if (batch->Draws[i].VertexCount > 0)
            {
                DrawCalls++;
            }
        }
        Rlgl.DrawRenderBatch(batch);
        pendingVertices = 0;
    }

    /// <summary>Counts draw calls made outside the batch (meshes).</summary>
    public void CountDirectDraws(int calls) => DrawCalls += calls;

    public void Dispose()
    {
        if (batch is null)
        {
            return;
        }
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        batch = null;
    }
}
