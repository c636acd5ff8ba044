namespace Pagoda.Engine.Services;

/// <summary>A console command: what a tester types, what "help" says about it, and what it does.</summary>
public sealed record DebugConsoleCommand(string Name, string Description, Action Action);
