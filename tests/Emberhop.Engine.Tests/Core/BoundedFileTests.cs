/*
 * Checks reading a file under a size limit, with ordinary files in a temporary folder and with
 * devices that never end. xUnit makes a new instance for each case, so each gets its own folder
 * and Dispose removes it afterwards.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-bounded-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 10)]
    [InlineData(200_000, 200_000)] // several chunks
    public void AFileUpToTheLimit_IsReadWhole(int size, int limit)
    {
        var path = Path.Combine(_dir, "f");
        // Varied bytes reveal a shift in position that zeros would hide. The cast wraps, so index
        // 37 gives 259 and is stored as 3.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, BoundedFile.ReadAllBytes(path, limit));
    }

    [Theory]
    [InlineData(11, 10)]
    [InlineData(3 * 1024 * 1024, 2 * 1024 * 1024)]
    public void ALargerFile_Throws_NamingTheLimit(int size, int limit)
    {
        var path = Path.Combine(_dir, "f");
        File.WriteAllBytes(path, new byte[size]);
        var e = Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(path, limit));
        Assert.Equal(size, e.Bytes);
        Assert.Contains(path, e.Message);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void ADeviceThatNeverEnds_StopsPastTheLimit(string device)
    {
        var e = Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(device, 100_000));
        // One byte past the limit must be read to know it was exceeded, and up to 64 KB of
        // overshoot is tolerated, so the count lies between 100,001 and 165,536.
        Assert.InRange(e.Bytes, 100_001, 100_000 + 64 * 1024);
        // 100,000 / 1024 is about 97.66, shown with one decimal.
        Assert.Contains("larger than 97.7 KB", e.Message);
    }

    [Fact]
    public void Text_IsDecodedAsReadAllTextDoes()
    {
        var path = Path.Combine(_dir, "t");
        File.WriteAllText(path, "{\"é\":1}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(File.ReadAllText(path), BoundedFile.ReadAllText(path, 100));
        // The literal is checked as well, so the byte order mark must be gone from both results,
        // not just equal in them.
        Assert.Equal("{\"é\":1}", BoundedFile.ReadAllText(path, 100));
    }
}
