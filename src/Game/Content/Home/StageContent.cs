using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Scripts.UI;

namespace Project.Content;

/// <summary>
/// The menu stage's template: the showroom set with its light, the spot of the shown kart (turning slowly on the
/// menu), two rival karts with their drivers, the anchors of the two rival characters and the camera's track from
/// the menu view to the garage view, where the kart stands on the left of the garage's lists.
/// </summary>
public static class StageContent
{
    public static readonly string[] RivalKarts = { "Kart3_V1", "Kart2_V2" };
    public static readonly string[] RivalDrivers = { "Hobra", "Sappa" };
    /// <summary>How far the camera comes in for the garage, in the menu view's own right, up and forward.</summary>
    public static readonly Vector3 GarageOffset = new(1.75f, -0.1f, 2.3f);
    public const float CameraSpeed = 4.5f;

    public static SceneObject BuildStage()
    {
        var root = new SceneObject(AssetContent.StageKey);
        MenuStageArt.ApplyLighting(root.Transform);
        var set = MenuStageArt.Build();
        set.Transform.SetParent(root.Transform, false);

        var spot = set.Transform.Find(MenuStageArt.KartSpot)!;
        var rivals = new StageAnimator[2];
        var rivalKarts = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            string kartId = Art.KartArt.Has(RivalKarts[i]) ? RivalKarts[i] : Scripts.Core.PlayerData.DefaultKart;
            var kart = ModelFactory.ShowcaseKart(kartId, modelScale: 1.25f);
            kart.Name = "RivalKart_" + (i + 1);
            kart.Transform.SetParent(set.Transform.Find(MenuStageArt.RivalKartSpots[i]), false);
            var seat = kart.GetComponentInChildren<ShowcaseKart>(true)!.Transform;
            if (Art.CharacterArt.Has(RivalDrivers[i]))
                ModelFactory.Character(RivalDrivers[i], seated: true).Transform.SetParent(seat, false);
            var anim = kart.GetComponent<StageAnimator>()!;
            anim.driveOffDistance = 12f;
            anim.arrivalOffset = new Vector3(0f, 0f, -1.5f);
            rivals[i] = anim;
            rivalKarts[i] = kart.Transform;
        }

        var menuView = set.Transform.Find(MenuStageArt.MenuView)!;
        var start = menuView.Position;
        var end = start + menuView.Right * GarageOffset.X + menuView.Up * GarageOffset.Y + menuView.Forward * GarageOffset.Z;
        var bend = (start + end) / 2f + menuView.Right * 0.5f + Vector3.UnitY * 0.25f;
        var tracker = root.AddComponent<CamTracker>(c =>
        {
            c.spline_Track = new SplineTrack(start, bend, end);
            c.homeCamTarget = menuView;
            c.speed = CameraSpeed;
        });
        var turn = root.AddComponent<InfiniteRotation>(r =>
        {
            r.m_Transform = spot;
            r.m_RotationSpeed = 9f;
            r.Rotate = true;
        });
        // behind the screens: a drag where no button is turns the shown kart
        var touch = new SceneObject("StageTouch", root.Transform);
        touch.AddComponent<RectTransform>();
        touch.AddComponent<Canvas>(c => c.SortOrder = Scripts.UI.Header.ScreenCanvasSortOrder - 1);
        touch.AddComponent<CanvasScaler>(c => c.ReferenceResolution = new Vector2(1920, 1080));
        var area = UiKit.Full("StageTurnArea", touch.Transform);
        UiKit.Fill(area, new Color(0f, 0f, 0f, 0f), raycast: true);
        area.SceneObject.AddComponent<Scripts.UI.KovirKartUI.KartRotateWithTouch>(k =>
        {
            k.kartObject = spot;
            k.rotateSpeed = 120f;
        });

        root.AddComponent<StageScreen>(s =>
        {
            s.kart1anim = rivals[0];
            s.kart2anim = rivals[1];
            s.OtherKart1 = rivalKarts[0];
            s.OtherKart2 = rivalKarts[1];
            s.OtherCharacter1 = set.Transform.Find(MenuStageArt.RivalCharacterSpots[0]);
            s.OtherCharacter2 = set.Transform.Find(MenuStageArt.RivalCharacterSpots[1]);
            s.kartSpot = spot;
            s.camTracker = tracker;
            s.spotRotation = turn;
        });
        return root;
    }
}
