using Kovir.Engine;

namespace Project.Content;

/// <summary>The first scene: it brings up the service layer.</summary>
public static class BootScenes
{
    public static void Install(Runtime runtime)
    {
        runtime.RegisterScene(KovirGame.FirstSceneName, _ =>
        {
            new SceneObject("Boot").AddComponent<ServiceBoot>();
        });
    }
}

/// <summary>Makes sure the service manager exists once the first scene is up.</summary>
public sealed class ServiceBoot : Behaviour
{
    public override void Awake() => _ = QVP.QVPManager.Instance;
}
