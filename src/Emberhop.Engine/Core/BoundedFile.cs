namespace Emberhop.Engine;

/// <summary>
/// Reads a whole file that should be small. The length the file system reports may be stale, and is 0 for
/// a device or a pipe (a file linked to <c>/dev/zero</c> never ends), so the read itself stops one chunk
/// past the limit instead of trusting it.
/// </summary>
public static class BoundedFile
{
    private const int Chunk = 64 * 1024;

    /// <exception cref="FileTooLargeException">the file holds more than <paramref name="maxBytes"/> bytes.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long reported = stream.CanSeek ? stream.Length : 0;
        if (reported > maxBytes) throw new FileTooLargeException(path, reported, maxBytes);
        using var data = new MemoryStream((int)Math.Min(reported, Math.Min(maxBytes, Array.MaxLength)));
        var chunk = new byte[Chunk];
        int got;
        while ((got = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            data.Write(chunk, 0, got);
            if (data.Length > maxBytes) throw new FileTooLargeException(path, Math.Max(reported, data.Length), maxBytes);
        }
        return data.ToArray();
    }

    /// <summary>The file as text, decoded as <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte order mark says otherwise).</summary>
    /// <exception cref="FileTooLargeException">the file holds more than <paramref name="maxBytes"/> bytes.</exception>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>A file larger than its reader takes; <see cref="Bytes"/> is how much it held at least.</summary>
public sealed class FileTooLargeException(string path, long bytes, long maxBytes)
    : IOException($"{path} is larger than {Size(maxBytes)}")
{
    private static string Size(long bytes)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (bytes >= 1 << 20) return string.Create(c, $"{bytes / 1048576.0:0.#} MB");
        if (bytes >= 1 << 10) return string.Create(c, $"{bytes / 1024.0:0.#} KB");
        return string.Create(c, $"{bytes} bytes");
    }

    public string FilePath { get; } = path;
    public long Bytes { get; } = bytes;
    public long MaxBytes { get; } = maxBytes;
}
