using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;
using Project.Scripts.Core;
using Project.Scripts.Core.Cameras;

namespace Project.Content;

/// <summary>The camera manager with its follow-camera rig and shake, and the main camera with the scene's sun.</summary>
public static class CameraContent
{
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(CameraManager.TemplateName, BuildCameraManager);
        r.RegisterTemplate(CameraManager.MainCameraTemplate, BuildMainCamera);
    }

    public static SceneObject BuildCameraManager()
    {
        var obj = new SceneObject(CameraManager.TemplateName);
        var rig = CameraManager.CreateRig(obj.Transform);
        var player = obj.AddComponent<FeedbackPlayer>();
        player.Feedbacks.Add(new CameraShakeFeedback { Target = rig.GetComponent<CameraNoise>() });
        obj.AddComponent<CameraManager>(m => m.playerCam = rig);
        return obj;
    }

    /// <summary>
    /// A holder with the main camera (tagged "MainCamera", the home view's lens) and a directional light,
    /// which also puts the scene-wide look back to its defaults.
    /// </summary>
    public static SceneObject BuildMainCamera()
    {
        var root = new SceneObject(CameraManager.MainCameraTemplate);
        root.AddComponent<DefaultRenderSettings>();
        var camera = new SceneObject("Camera", root.Transform) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClip = 0.3f;
            c.FarClip = 300f;
        });
        var light = new SceneObject("Directional Light", root.Transform);
        light.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        light.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.88f);
            l.Intensity = 1f;
        });
        return root;
    }
}

/// <summary>Puts the scene-wide look (ambient light, fog, sky) back to the engine's defaults when it wakes.</summary>
public sealed class DefaultRenderSettings : Behaviour
{
    public override void Awake() => RenderSettings.Reset();
}
