using System.Text;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>Raw bytes of a text or binary file of a bundle or of the built-in store; <see cref="Text"/> decodes them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string text) : this("", Encoding.UTF8.GetBytes(text)) => _text = text;

    /// <summary>The stored bytes (not a copy: callers must not change them).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= Decode(_bytes);

    private static string Decode(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;

    internal override void DestroyNow() => IsDestroyed = true;
}
