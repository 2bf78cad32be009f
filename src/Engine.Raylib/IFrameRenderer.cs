namespace Kovir.Engine.RaylibBackend;

/// <summary>Draws one layer of a frame (the 3D scene, the UI, overlays) inside the host's drawing pass.</summary>
public interface IFrameRenderer
{
    void Draw(Runtime runtime);
}
