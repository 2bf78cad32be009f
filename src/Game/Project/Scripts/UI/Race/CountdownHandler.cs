using Kovir.Engine.Audio;
using Kovir.Engine.UI;

namespace Project.Scripts.UI;

/// <summary>The start countdown: "3", "2", "1", then "GO!!", which starts the race.</summary>
public class CountdownHandler : Behaviour
{
    public Text? m_Text;
    public RectTransform? m_RectTransform;
    public AudioClip? countDown;

    public void StartCountdown(int from) { }

    public void Reset() { }
}
