/*
 * Checks that a data folder has one holder at a time and that a waiting caller gets it once it is
 * released, using a temporary folder.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task AHeldFolder_IsRefusedWithAReason_AndTakenOnceTheHolderLetsGoWithinThePatience()
    {
        var first = DataFolderLock.TryAcquire(_dir, TimeSpan.Zero, out var error, out _);
        Assert.NotNull(first);
        Assert.Null(error);

        Assert.Null(DataFolderLock.TryAcquire(_dir, TimeSpan.Zero, out error, out _));
        Assert.Contains("another copy of the game is already using the data folder", error);

        // A copy that is still closing: it lets go while the next one waits.
        var closing = Task.Delay(300).ContinueWith(_ => first!.Dispose());
        // The call blocks this thread while the delayed release runs on another; five seconds
        // leaves ample room over the 300 ms delay.
        using var second = DataFolderLock.TryAcquire(_dir, TimeSpan.FromSeconds(5), out error, out _);
        // Awaiting brings out an exception from the release, which would otherwise go unseen.
        await closing;
        Assert.NotNull(second);
        Assert.Null(error);
    }
}
