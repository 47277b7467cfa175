/*
 * Starts copies of the game as real processes on one shared data folder and checks that the second
 * is turned away with exit code 2 while the first runs on undisturbed. Killing the first must then
 * leave the folder free for a third run.
 */
namespace Emberhop.EndToEnd.Tests;

public class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASecondCopyOnTheSameDataFolder_SaysSoAndExitsWithTwo_AndTheFirstKeepsItsPreferences()
    {
        // The huge frame count keeps this copy running until it is killed, so it still holds the
        // folder when the second starts.
        using var first = AppRunner.Start(["--headless", "--frames", "2000000000", "--data-dir", _dir], display: null);
        try
        {
            string prefs = Path.Combine(_dir, "preferences.json");
            // The preferences file is the sign that the first copy is up. The wait also ends when
            // that copy exits or 60 seconds pass, and the assert below then fails.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(prefs) && !first.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(File.Exists(prefs), "the first copy did not start");

            var second = AppRunner.Run(["--headless", "--frames", "5", "--data-dir", _dir], display: null);
            Assert.Equal(2, second.ExitCode);
            Assert.Contains("another copy of the game is already using the data folder", second.Stderr);
            Assert.DoesNotContain("ran 5 frames", second.Stdout);
            Assert.False(first.HasExited);
            Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.Contains(".bad-"));
        }
        finally
        {
            // Killed outright: the lock must go with the process, not wait for a clean exit.
            first.Kill();
            first.WaitForExit(10_000);
        }
        var after = AppRunner.Run(["--headless", "--frames", "5", "--data-dir", _dir], display: null);
        Assert.True(after.ExitCode == 0, after.Stderr);
    }
}
