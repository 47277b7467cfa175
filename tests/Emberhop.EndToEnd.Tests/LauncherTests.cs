using Emberhop;

namespace Emberhop.EndToEnd.Tests;

public class LauncherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-launch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Launcher.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private string CopyContent()
    {
        var target = Path.Combine(_dir, "content");
        foreach (var f in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), f);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(target, rel))!);
            File.Copy(f, Path.Combine(target, rel));
        }
        return target;
    }

    [Fact]
    public void Validate_PassesOnTheShippedContent()
    {
        var (code, output, err) = Run("validate");
        Assert.True(code == 0, err);
        Assert.Contains("content OK", output);
    }

    [Fact]
    public void Validate_FailsWithFileLineAndField_OnABrokenCopy()
    {
        var content = CopyContent();
        var scene = Directory.GetFiles(Path.Combine(content, "scenes"), "*.json").First();
        File.WriteAllText(scene, """
        { "objects": [
            { "id": "a", "components": [ { "type": "NoSuchComponent" } ] }
        ] }
        """);
        var (code, _, err) = Run("validate", "--content", content);
        Assert.Equal(1, code);
        Assert.Contains($"scenes/{Path.GetFileName(scene)}:2: object 'a', field 'components': unknown component type 'NoSuchComponent'", err);
    }

    [Fact]
    public void Validate_FailsOnAFolderWithNoContent()
    {
        var empty = Directory.CreateTempSubdirectory("emberhop-empty-").FullName;
        var (code, output, err) = Run("validate", "--content", empty);
        Assert.Equal(1, code);
        Assert.DoesNotContain("content OK", output);
        Assert.Contains("project.json is missing", err);
    }

    [Fact]
    public void Headless_RunsTheGivenFrames_AndAContentErrorExitsWithTwo()
    {
        var (code, output, err) = Run("--headless", "--frames", "5", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Contains("ran 5 frames", output);

        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "project.json"), "{ \"buildList\": [ 3 ] }");
        var (bad, _, badErr) = Run("--headless", "--frames", "5", "--content", content, "--data-dir", _dir);
        Assert.Equal(2, bad);
        Assert.Contains("project.json:1", badErr);
        Assert.DoesNotContain("   at ", badErr);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("fly")]
    public void BadCommandLines_ExitWithTwo_AndSayWhy(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith("emberhop: ", err);
    }
}
