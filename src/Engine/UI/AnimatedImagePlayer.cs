namespace Kovir.Engine.UI;

/// <summary>
/// Plays an animated picture (a GIF file) into the <see cref="RawImage"/> of its object, looping: the stand-in
/// for a video player. A file that cannot be read is reported through <see cref="ErrorReceived"/>.
/// </summary>
public class AnimatedImagePlayer : Behaviour
{
    private Texture2D? _clip;
    private double _frameTime;

    /// <summary>The full path of the file to play.</summary>
    public string Url { get; set; } = "";
    public bool IsLooping { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public bool IsPrepared => _clip != null;
    /// <summary>Pixel size of the playing picture; 0 before it has been read.</summary>
    public int Width => _clip?.Width ?? 0;
    public int Height => _clip?.Height ?? 0;
    public int Frame { get; private set; }

    /// <summary>The player and the reason, when the file cannot be played.</summary>
    public event Action<AnimatedImagePlayer, string>? ErrorReceived;

    public void Play()
    {
        Stop();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Url); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report("cannot read " + Url + ": " + ex.Message);
            return;
        }
        var clip = new Texture2D(1, 1) { Name = Path.GetFileName(Url) };
        if (!ImageConversion.TryLoadImage(clip, bytes, out var error))
        {
            Report("cannot play " + Url + ": " + error);
            return;
        }
        _clip = clip;
        Frame = 0;
        _frameTime = 0;
        IsPlaying = true;
        Show();
    }

    public void Stop()
    {
        IsPlaying = false;
        _clip = null;
        var raw = GetComponent<RawImage>();
        if (raw != null && raw.Picture != null) raw.Picture = null;
    }

    private void Report(string message)
    {
        try { ErrorReceived?.Invoke(this, message); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    public override void Update()
    {
        if (!IsPlaying || _clip == null || _clip.Frames.Count < 2) return;
        _frameTime += Time.UnscaledDeltaTime * 1000.0;
        int delay = Math.Max(20, _clip.Frames[Frame].DelayMs);
        if (_frameTime < delay) return;
        _frameTime -= delay;
        if (Frame + 1 >= _clip.Frames.Count && !IsLooping) { IsPlaying = false; return; }
        Frame = (Frame + 1) % _clip.Frames.Count;
        Show();
    }

    private void Show()
    {
        var raw = GetComponent<RawImage>();
        if (raw == null) return;
        raw.Picture = _clip;
        raw.PictureFrame = Frame;
    }
}
