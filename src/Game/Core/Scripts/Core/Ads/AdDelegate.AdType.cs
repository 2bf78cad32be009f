/*
 * Splits the ad kind that placements report in their events.
 */
namespace QVP.Core.Ads;

public abstract partial class AdDelegate
{
    public enum AdType { interstitial = 0, rewarded = 1 }
}
