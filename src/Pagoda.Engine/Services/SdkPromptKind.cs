namespace Pagoda.Engine.Services;

/// <summary>What the simulated channel SDK's window asks the player.</summary>
public enum SdkPromptKind
{
    Login,
    Pay,
}
