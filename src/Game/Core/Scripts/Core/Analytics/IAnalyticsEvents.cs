/*
 * Defines the analytics contract as five small interfaces, by topic, which IAnalyticsEvents joins
 * into one. Both the back-ends and EventsMuliplexer implement the joined interface, so callers use
 * the multiplexer just as they would a single back-end. A method added to any of the five must
 * therefore be added to every implementer, and forwarded in EventsMuliplexer to reach the
 * registered ones.
 */
using QVP.Core.Ads;

namespace QVP.Core.Analytics;

public interface ICustomEvents
{
    void Log(string name);
    /// <summary>
    /// Parameters are not nullable here, unlike in the progression, resource and error methods; use
    /// the other overload when there are none.
    /// </summary>
    void Log(string name, Dictionary<string, object?> parameters);
}

public interface IAdEvents
{
    void Requested(AdBidDetails details);
    void Loaded(AdBidDetails details);
    void Shown(AdBidDetails details);
    void Clicked(AdBidDetails details);
    void RewardGranted(AdBidDetails details);
    void LoadFailed(AdBidDetails details);
    void ShowFailed(AdBidDetails details);
    /// <summary>
    /// Takes free-form pairs instead of AdBidDetails, so the caller chooses the keys.
    /// </summary>
    void RecordImpression(Dictionary<string, object?> impression);

    /// <summary>One ad placement's identity and winning bid.</summary>
    public sealed class AdBidDetails
    {
        private string? _partner;

        /// <summary>
        /// The placement id comes before the placement, and both are strings, so swapped arguments
        /// still compile.
        /// </summary>
        public AdBidDetails(AdDelegate.AdType adType, string placementId, string placement, string network)
        {
            AdType = adType.ToString();
            PlacementId = placementId;
            Placement = placement;
            Network = network;
        }

        public string Partner
        {
            // Null and empty both read as "unknown", so readers need no check of their own.
            get => string.IsNullOrEmpty(_partner) ? "unknown" : _partner;
            set => _partner = value;
        }

        public string Placement { get; }
        public string PlacementId { get; }
        public string Network { get; }
        public string AdType { get; }
        /// <summary>
        /// Stays 0 until set, so a missing bid and a zero bid look alike.
        /// </summary>
        public float BidValue { get; set; }
    }
}

public interface IProgressionEvents
{
    void Started(string levelName, int score);
    /// <summary>
    /// A null argument selects this overload, since int cannot be null.
    /// </summary>
    void Started(string levelName, Dictionary<string, object?>? parameters);
    void Completed(string levelName, int score);
    void Completed(string levelName, Dictionary<string, object?>? parameters);
    void Failed(string levelName, int score);
    void Failed(string levelName, Dictionary<string, object?>? parameters);
}

public interface IResourceEvents
{
    void Sink(int amount, string item, string itemType, Dictionary<string, object?>? parameters);
    void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters);
}

public interface IErrorEvents
{
    void LogCritical(string message, Dictionary<string, object?>? parameters);
    void LogDebug(string message, Dictionary<string, object?>? parameters);
    void LogError(string message, Dictionary<string, object?>? parameters);
    void LogWarning(string message, Dictionary<string, object?>? parameters);
    void LogInfo(string message, Dictionary<string, object?>? parameters);
}

/// <summary>What an analytics back-end implements.</summary>
public interface IAnalyticsEvents : ICustomEvents, IAdEvents, IProgressionEvents, IResourceEvents, IErrorEvents
{
}
