using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

/// <summary>
/// Raylib's immediate-mode batch with many vertex buffers in turn instead of one. Each flush of the batch (a scissor,
/// a shader or a texture change, the particles, the UI's clips) writes its vertices into a buffer; a software
/// rasteriser that finds that buffer still used by a draw queued earlier in the frame stops to draw everything
/// queued so far before it takes the new data. Giving each flush of a frame a buffer of its own keeps the
/// rasteriser's queue whole until the frame is shown.
/// </summary>
internal sealed unsafe class BatchRing : IDisposable
{
    // a race frame flushes the batch about ten times; one buffer holds 1024 quads
    public const int Buffers = 16, QuadsPerBuffer = 1024;
    private RenderBatch* _batch;

    public BatchRing()
    {
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }
}
