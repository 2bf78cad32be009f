using Kovir.Engine;
using QVP;

namespace Kovir.Game.Tests.ServiceLayer;

/// <summary>Boots the real game headless and runs the service manager's start-up to its end.</summary>
internal static class ServiceHost
{
    public static HeadlessHost Boot()
    {
        var host = new HeadlessHost(new Project.Content.KovirGame());
        Assert.True(host.RunUntil(() => QVPManager.Current?.IsInitialized == true, 600), "service start-up did not finish");
        return host;
    }
}
