/*
 * Loads a WAV file for the tests and checks its 44-byte header at fixed offsets before decoding
 * the samples that follow. A header that differs fails an assertion inside Read, so a caller that
 * gets a WavFile back can use its rate, samples and Peak without checking the layout again.
 */
using System.Buffers.Binary;

namespace Emberhop.EndToEnd.Tests;

/// <summary>A mono 16-bit PCM WAV file read back for checking; any other layout fails the test.</summary>
internal sealed record WavFile(int SampleRate, short[] Samples)
{
    public static WavFile Read(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length >= 44, $"{path}: {b.Length} bytes, shorter than a WAV header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The RIFF size counts what follows its own 8 bytes.
        Assert.Equal(b.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22))); // mono
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        int bytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        // The samples must run to the end of the file, with no chunk after them.
        Assert.Equal(b.Length - 44, bytes);
        var samples = new short[bytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return new WavFile(rate, samples);
    }

    public int Peak
    {
        get
        {
            int peak = 0;
            // Widened to int because Math.Abs throws on a short of -32768.
            foreach (var s in Samples) peak = Math.Max(peak, Math.Abs((int)s));
            return peak;
        }
    }
}
