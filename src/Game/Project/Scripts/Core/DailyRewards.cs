namespace Project.Scripts.Core;

/// <summary>Progress of the daily reward: the next reward's index and the day it was last offered.</summary>
public class DailyRewards
{
    public int rewardIndex;
    public int day;

    public void Save() => PlayerData.DailyRewards = this;
}
