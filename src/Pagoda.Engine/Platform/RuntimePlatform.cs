namespace Pagoda.Engine.Platform;

/// <summary>The platform the app runs on; desktop builds report their OS, tests may pretend another.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
