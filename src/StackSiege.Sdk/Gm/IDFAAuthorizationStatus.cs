namespace StackSiege.Sdk.Gm;

/// <summary>0 to 3 are the iOS tracking-authorization values; -1 marks a platform that needs none.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
