namespace Pagoda.Engine.Services;

/// <summary>A question of the simulated channel SDK: the call's argument and the text the window shows (the account it offers, or the order).</summary>
public sealed record SdkPrompt(SdkPromptKind Kind, string Argument, string Text);
