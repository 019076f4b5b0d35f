using System.Text;

namespace Bellwisp.Engine.Storage;

/// <summary>
/// A string value kept as the UTF-8 it was set with, so that a value saved again and again is compared and written
/// without a string in between; the string is made only when something reads it.
/// </summary>
internal sealed class EncodedText
{
    private byte[] _utf8;
    private int _length;
    private string? _text;

    public EncodedText(ReadOnlySpan<byte> utf8)
    {
        _utf8 = utf8.ToArray();
        _length = utf8.Length;
    }

    public ReadOnlySpan<byte> Utf8 => _utf8.AsSpan(0, _length);

    public string Text => _text ??= Encoding.UTF8.GetString(Utf8);

    /// <summary>Takes the new bytes in place: the array is reused while they fit.</summary>
    public void Set(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(utf8.Length, 2 * _utf8.Length)];
        }

        utf8.CopyTo(_utf8);
        _length = utf8.Length;
        _text = null;
    }
}
