namespace Platform;

/// <summary>The platform the game runs on. The desktop is none of the phone platforms.</summary>
public enum RuntimePlatform
{
    Desktop = 0,
    Android = 1,
    IPhonePlayer = 2,
    WebGL = 3,
}
