using System.Numerics;
using Kovir.Engine.Physics;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Controls;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

/// <summary>
/// Places the tutorial's track zones across the road a little after the line: the power-up box zone on the battle
/// levels, the time gate zone on Time Gate Rush, the coin zone on Coin Challenge and the drift zone on the levels
/// with drifting. Each zone opens its step only while the saved progress has not reached it.
/// </summary>
public static class TutorialTriggerPlacement
{
    public const float PowerUpBoxDistance = 150f, TimeGateDistance = 22f, CoinDistance = 22f, DriftDistance = 60f;
    public const float ZoneDepth = 2f, ZoneHeight = 4f;

    public static List<SceneObject> Place(Level level, TrackGeometry geometry, Transform parent, int levelIndex)
    {
        var zones = new List<SceneObject>();
        var main = geometry.Main;
        if (main.Samples.Count < 2) return zones;
        switch (level.GameMode)
        {
            case Mode.Classic_Battle:
            case Mode.Boss_Challenge:
                zones.Add(Zone(parent, main, PowerUpBoxDistance, "PowerUpTutorial", o => o.AddComponent<PowerUpTutorialScreen>()));
                break;
            case Mode.Time_Gate_Rush:
                zones.Add(Zone(parent, main, TimeGateDistance, "TimeGateTutorial", o => o.AddComponent<TriggerTutorial>(t => t.step = TutorialState.TIME_GATE)));
                break;
            case Mode.Coin_Challenge:
                zones.Add(Zone(parent, main, CoinDistance, "CoinTutorial", o => o.AddComponent<TriggerTutorial>(t => t.step = TutorialState.COIN)));
                break;
        }
        if (levelIndex >= ZKV_MobileButtons.FirstDriftLevel)
            zones.Add(Zone(parent, main, DriftDistance, "DriftTutorial", o => o.AddComponent<TriggerTutorial>(t => t.step = TutorialState.DRIFT)));
        return zones;
    }

    private static SceneObject Zone(Transform parent, TrackRibbon main, float distance, string name, Action<SceneObject> add)
    {
        float start = main.Samples[0].Distance;
        var s = main.Samples[main.Samples.Count - 1];
        foreach (var sample in main.Samples)
            if (sample.Distance - start >= distance) { s = sample; break; }
        var zone = new SceneObject(name, parent) { Layer = RaceLayers.Triggers };
        zone.Transform.SetPositionAndRotation(s.Center, MathUtil.LookRotation(s.Forward, s.Up));
        zone.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(s.Width + 6f, ZoneHeight, ZoneDepth);
            b.Center = new Vector3(0f, ZoneHeight * 0.5f - 0.5f, 0f);
        });
        add(zone);
        return zone;
    }
}
