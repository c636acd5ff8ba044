using Pagoda.Engine.Core;

namespace Pagoda.Engine.Services;

/// <summary>One line of the console: the engine log's message and kind, or an echoed command.</summary>
public readonly record struct DebugConsoleEntry(string Message, LogType Type);
