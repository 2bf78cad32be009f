using Kovir.Engine.UI;

namespace Project.Scripts.UI.KovirKartUI;

/// <summary>Takes its rectangle on creation; no safe-area fitting is applied.</summary>
public class FitInsideSafeArea : Behaviour
{
    public RectTransform? rectTransform;

    public override void Awake() => rectTransform = GetComponent<RectTransform>();
}

/// <summary>Data for a smoothed line: the line, its starting points and the smoothing; nothing runs.</summary>
public class CurvedLineRenderer : Behaviour
{
    /// <summary>The line that would draw the curve.</summary>
    public Component? line;
    public System.Numerics.Vector3[] initialState = { System.Numerics.Vector3.Zero };
    public float smoothingLength = 2f;
    public int smoothingSections = 10;
}
