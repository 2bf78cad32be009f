namespace Kovir.Engine.RaylibBackend;

/// <summary>Draws one layer of a frame (the 3D scene, the UI, overlays) inside the host's drawing pass.</summary>
public interface IFrameRenderer
{
    void Draw(Runtime runtime);

    /// <summary>True when this layer will set every pixel and the depth of the frame, so that clearing first is wasted.</summary>
    bool CoversScreen(Runtime runtime) => false;
}
