using System.Globalization;

namespace Project.Scripts.Core;

/// <summary>
/// Progress of the daily reward: the number of prizes claimed (the index of the next one), the day of the month of
/// the last claim and its whole local date. A record saved before the date was kept is judged by its day of the
/// month until its next claim stamps the date.
/// </summary>
public class DailyRewards
{
    public const string DateFormat = "yyyy-MM-dd";

    public int rewardIndex;
    public int day;
    /// <summary>Local date of the last claim ("yyyy-MM-dd"); empty before the first claim and in older records.</summary>
    public string date = "";

    /// <summary>A claim is possible today: today is a later date than the last claim's.</summary>
    public bool CanClaim(DateTime now) => TryGetDate(out var last) ? now.Date > last : day < now.Day;

    /// <summary>Records a claim made now.</summary>
    public void Stamp(DateTime now)
    {
        day = now.Day;
        date = now.ToString(DateFormat, CultureInfo.InvariantCulture);
    }

    public bool TryGetDate(out DateTime value) =>
        DateTime.TryParseExact(date, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    public void Save() => PlayerData.DailyRewards = this;
}
