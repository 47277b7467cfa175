using System.Diagnostics;

namespace Emberhop.EndToEnd.Tests;

/// <summary>
/// The bundle's install.sh, run from folders whose names a desktop entry must quote, and the entry it
/// writes started the way a desktop's menu starts it (GLib's <c>gio launch</c>), with a stand-in game.
/// </summary>
public class InstallScriptTests
{
    [Theory]
    [InlineData("plain")]
    [InlineData("with spaces")]
    [InlineData("it's \"odd\" $HOME `date` back\\slash")]
    [InlineData("two\nlines")]
    public void TheMenuEntry_StartsTheGameInItsFolder(string name)
    {
        using var root = TempFolder.Create("emberhop-install-");
        var folder = Bundle(root, name);
        var started = Path.Combine(root, "started");
        File.WriteAllText(Path.Combine(folder, "emberhop"), $"#!/bin/sh\nprintf '%s' \"$0\" > '{started}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(folder, "emberhop"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var (code, output) = Run("bash", [Path.Combine(folder, "install.sh")], root);
        Assert.True(code == 0, output);
        var entry = Path.Combine(root, "data", "applications", "emberhop.desktop");
        Assert.True(File.Exists(Path.Combine(root, "data", "icons", "hicolor", "256x256", "apps", "emberhop.png")));

        (code, output) = Run("gio", ["launch", entry], root);
        Assert.True(code == 0, output);
        // The game may start only after gio has returned, so this polls for up to five seconds
        // (100 × 50 ms).
        for (int i = 0; i < 100 && !File.Exists(started); i++) Thread.Sleep(50);
        Assert.True(File.Exists(started), "the entry started nothing:\n" + File.ReadAllText(entry));
        Thread.Sleep(100); // the stand-in may still be writing
        Assert.Equal(Path.Combine(folder, "emberhop"), File.ReadAllText(started));
    }

    [Fact]
    public void AFolderWithAPercentSign_IsRefused_AndNothingIsInstalled()
    {
        using var root = TempFolder.Create("emberhop-install-");
        var folder = Bundle(root, "100% fun");
        var (code, output) = Run("bash", [Path.Combine(folder, "install.sh")], root);
        Assert.Equal(1, code);
        Assert.Contains("has a % in its path", output);
        Assert.Contains(folder, output);
        Assert.False(Directory.Exists(Path.Combine(root, "data")));
    }

    // The files install.sh reads, copied from the source tree into root/name.
    private static string Bundle(string root, string name)
    {
        var folder = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        foreach (var f in new[] { "install.sh", "emberhop.desktop", "emberhop.png" })
            File.Copy(Path.Combine(AppRunner.RepositoryRoot, "packaging", f), Path.Combine(folder, f));
        return folder;
    }

    private static (int Code, string Output) Run(string file, string[] args, string root)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is handed over whole, with no shell to split it, so quotes, spaces and
        // newlines in a path arrive unchanged.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a full pipe would otherwise block it until
        // the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
        // Needed after a kill too: ExitCode can be read only once the process has ended.
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
