/*
 * Gives each ad format a fixed number, with None as the default.
 */
namespace ZorbitGM;

public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
