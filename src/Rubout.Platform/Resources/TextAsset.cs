using System.Text;

namespace Rubout.Platform.Resources;

/// <summary>A text or data file from content, as its bytes and (UTF-8) text.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => _text ??= DecodeUtf8(Bytes);

    public override string ToString() => Text;

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
