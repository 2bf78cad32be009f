using System.Numerics;

namespace Project.Scripts;

/// <summary>Values several parts of the game share.</summary>
public static class Constants
{
    /// <summary>Strength of the punch-scale animation of the race HUD's star images.</summary>
    public static readonly Vector3 PunchScale = new(0.2f, 0.2f, 0.2f);

    /// <summary>Red text of a shortfall (a clock past its limit, "Overtime", "Missing coins").</summary>
    public static readonly Color TextColor = Rgb(248, 36, 36);
    public static readonly Color YellowDrift = Rgb(255, 123, 43);
    public static readonly Color BlueDrift = Rgb(43, 158, 255);
    public static readonly Color PurpleDrift = Rgb(148, 43, 255);
    /// <summary>The race timer's normal text colour.</summary>
    public static readonly Color GreenTextColor = Rgb(123, 230, 6);

    /// <summary>Roll of the follow camera in degrees while steering.</summary>
    public const float TILT_CAM = 7.5f;

    public const int GROUP_HOME = 0;
    public const int GROUP_GAME = 1;

    public const int TOUCH_MODE = 0;
    public const int GYRO_MODE = 1;
    public const int KEY_MODE = 2;

    // scene location names
    public const string MainMenu = "MainMenu";
    public const string LevelComplete = "LevelComplete";
    public const string LevelFailed = "LevelFailed";
    public const string PauseMenu = "PauseMenu";

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
