using Project.Scripts.Core;

namespace Kovir.Game.Tests.Support;

/// <summary>Boots past the splash scene: the home scene and its boot object come in once the splash's load has run.</summary>
public static class SplashSteps
{
    /// <summary>Frames from boot to the home scene's boot object, with a margin.</summary>
    public const int MaxFrames = 600;

    /// <summary>Steps until the boot object of the home scene is up (the managers exist from then on).</summary>
    public static HeadlessHost PastSplash(this HeadlessHost host)
    {
        if (!host.RunUntil(() => GameManager.Instance != null, MaxFrames))
            throw new TimeoutException($"The home scene's boot object did not come up in {MaxFrames} frames.");
        return host;
    }
}
