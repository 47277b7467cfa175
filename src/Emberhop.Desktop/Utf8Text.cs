using System.Text;

namespace Emberhop.Desktop;

/// <summary>A reusable zero-terminated UTF-8 buffer, so text reaches raylib without a managed copy per call.</summary>
internal sealed class Utf8Text
{
    private byte[] _buffer = new byte[256];

    /// <summary>Encodes <paramref name="text"/>; pin <see cref="Buffer"/> with <c>fixed</c> to pass it on.</summary>
    public byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _buffer.Length) _buffer = new byte[Math.Max(need, _buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[n] = 0;
        return _buffer;
    }
}
