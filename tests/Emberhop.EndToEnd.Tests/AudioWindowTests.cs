namespace Emberhop.EndToEnd.Tests;

[Collection(DisplayCollection.Name)]
public class AudioWindowTests(XvfbDisplay x)
{
    [DisplayFact]
    public void AWindowRun_PrintsNoAlsaLines_AndRecordsItsAudio()
    {
        var dir = Directory.CreateTempSubdirectory("emberhop-audio-window-").FullName;
        try
        {
            var wav = Path.Combine(dir, "window.wav");
            var r = AppRunner.Run(["--scene", "Level1", "--frames", "40", "--data-dir", dir, "--record-audio", wav], x.Display);
            Assert.True(r.ExitCode == 0, r.Stderr);
            // Without a sound card only the game's own line may say so; with one, nothing.
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.OrdinalIgnoreCase));
            Assert.InRange(lines.Count(l => l.Contains("No audio device", StringComparison.Ordinal)), 0, 1);
            Assert.Contains("audio recorded to " + wav, r.Stdout);
            // The window's frames take real time: the file is about as long as the run's frames.
            var file = WavFile.Read(wav);
            Assert.True(file.Samples.Length >= 40 * 735 / 2, $"{file.Samples.Length} samples for 40 frames");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
