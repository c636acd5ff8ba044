namespace Pagoda.Engine.Services;

/// <summary>
/// A failure inside the activity bridge: a method the activity does not have with the
/// argument shape called, or an exception thrown by the method itself. It reaches the
/// caller unchanged, as an exception of the platform's Java side would.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }

    public AndroidJavaException(string message, Exception inner) : base(message, inner) { }
}
