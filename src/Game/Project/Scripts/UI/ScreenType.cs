namespace Project.Scripts.UI;

/// <summary>Every screen and panel the screen manager can show.</summary>
public enum ScreenType
{
    NONE = 0,
    MAIN_MENU = 1,
    LEVEL_SELECT = 2,
    CHARACTER_SELECT = 3,
    SHOP = 4,
    PLAYER_NAME_PANEL = 5,
    DAILY_REWARD = 6,
    PRIVACY_PANEL = 7,
    TUTORIAL_PANEL = 8,
    GAMEPLAY = 9,
    PAUSE_SCREEN = 10,
    LEVEL_COMPLETE = 11,
    SETTINGS_PANEL = 12,
    SAVE_ME = 13,
    CREDITS = 14,
}
