/*
 * Gives the stages of a placement that waterfalls and banners test.
 */
namespace QVP.Core.Ads;

public enum AdDelegateState { Free = 0, Loading = 1, Loaded = 2, Showing = 3 }
