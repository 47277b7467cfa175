using System.Buffers.Binary;

namespace Emberhop.Engine.Audio;

/// <summary>
/// Writes mono 16-bit PCM to a WAV file as it comes; the header's sizes are filled in by
/// <see cref="Finish"/>, so a file cut short by a crash still holds every sample written before it.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    private const int HeaderSize = 44;
    /// <summary>The RIFF sizes are 32-bit: past this many data bytes nothing more is written.</summary>
    private const long MaxDataBytes = uint.MaxValue - HeaderSize;

    private readonly Stream _file;
    private readonly byte[] _bytes = new byte[8192];
    private long _dataBytes;
    private bool _finished;

    /// <summary>Creates (or replaces) <paramref name="path"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public WavFileWriter(string path, int sampleRate)
        : this(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), path, sampleRate) { }

    /// <summary>Writes to <paramref name="file"/>, a seekable stream it then owns; <paramref name="path"/> only names it.</summary>
    internal WavFileWriter(Stream file, string path, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Path = path;
        SampleRate = sampleRate;
        _file = file;
        WriteHeader();
    }

    public string Path { get; }
    public int SampleRate { get; }
    public long SampleCount => _dataBytes / 2;
    /// <summary>The loudest sample so far, as a share of full scale.</summary>
    public float Peak { get; private set; }
    /// <summary>True when the file reached the format's size limit and later samples were dropped.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Appends samples from −1 to 1 (clipped at full scale).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        while (samples.Length > 0)
        {
            long room = (MaxDataBytes - _dataBytes) / 2;
            if (room <= 0) { Truncated = true; return; }
            int n = (int)Math.Min(Math.Min(samples.Length, _bytes.Length / 2), room);
            for (int i = 0; i < n; i++)
            {
                float f = Math.Clamp(samples[i], -1f, 1f);
                float a = MathF.Abs(f);
                if (a > Peak) Peak = a;
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(f * short.MaxValue));
            }
            _file.Write(_bytes, 0, n * 2);
            _dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    /// <summary>Fills in the header and flushes the file to disk; I/O failures (a full disk) are thrown.</summary>
    public void Finish()
    {
        if (_finished) return;
        WriteHeader();
        if (_file is FileStream fs) fs.Flush(flushToDisk: true);
        else _file.Flush();
        _finished = true;
        _file.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + _dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        _file.Position = Math.Max(end, HeaderSize);
    }

    /// <summary>Finishes the file if <see cref="Finish"/> was not called; a failure then is dropped, as nothing can report it.</summary>
    public void Dispose()
    {
        if (_finished) return;
        try { Finish(); }
        catch (IOException) { }
        finally
        {
            _finished = true;
            _file.Dispose();
        }
    }
}
