using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>Root of a UI tree, drawn over the 3D scene in sort order.</summary>
public class Canvas : Behaviour
{
    public int SortOrder { get; set; }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas against a reference resolution, matching width (0) or height (1) or a blend.</summary>
public class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale factor for a screen size: width and height ratios blended logarithmically.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return 1f;
        float w = MathF.Log2(screenWidth / ReferenceResolution.X);
        float h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}
