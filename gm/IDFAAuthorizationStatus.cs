/*
 * Fixes the number of each authorization state, from -1 to 3.
 */
namespace ZorbitGM;

public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
