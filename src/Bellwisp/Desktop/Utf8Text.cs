using System.Runtime.CompilerServices;
using System.Text;

namespace Bellwisp.Desktop;

/// <summary>A pinned, reused, zero-terminated UTF-8 buffer, so text reaches Raylib without an allocation per draw.</summary>
internal sealed unsafe class Utf8Text
{
    private byte[] _buffer = GC.AllocateArray<byte>(256, pinned: true);

    /// <summary>Encodes <paramref name="text"/> and returns a pointer valid until the next call.</summary>
    public sbyte* Encode(string text) => Encode(text.AsSpan());

    public sbyte* Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _buffer.Length)
        {
            _buffer = GC.AllocateArray<byte>(Math.Max(needed, _buffer.Length * 2), pinned: true);
        }
        int length = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[length] = 0;
        return (sbyte*)Unsafe.AsPointer(ref _buffer[0]);
    }
}
