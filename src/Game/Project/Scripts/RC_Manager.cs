using QVP.RemoteConfiguration;

namespace Project.Scripts;

/// <summary>The game's remote values; each reads 0 until remote configuration delivers it.</summary>
public static class RC_Manager
{
    public static RC_Variable<int> interstitial_start_level => RC_Variable<int>.Get("interstitial_start_level");
    public static RC_Variable<int> level_select_tutorial => RC_Variable<int>.Get("level_select_tutorial");
    public static RC_Variable<int> garage_tutorial => RC_Variable<int>.Get("garage_tutorial");
}
