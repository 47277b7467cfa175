using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class PreferenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-prefs-").FullName;
    private readonly Logger _logger = new();
    private readonly CapturingLogSink _log = new();

    public PreferenceTests() => _logger.AddSink(_log);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PreferenceStore Open() => new(_dir, _logger);
    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    [Fact]
    public void Values_SurviveReopening_WithTheirTypes()
    {
        var s = Open();
        s.SetInt("Level", 7);
        s.SetFloat("Volume", 0.25f);
        s.SetFloat("Odd", float.NaN);
        s.SetString("UserId", "a\"b\\c");
        var again = Open();
        Assert.Equal(7, again.GetInt("Level"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("a\"b\\c", again.GetString("UserId"));
        Assert.Equal(0, again.GetInt("Volume"));       // a float is not an int
        Assert.Equal(-1, again.GetInt("Missing", -1));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_ReachTheDisk()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));
        s.DeleteAll();
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void AnInterruptedWrite_LeavesTheOldFileIntact()
    {
        var s = Open();
        s.SetInt("Level", 3);
        // A crash between writing the temporary file and renaming it leaves this behind.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"entr");
        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("Level"));
        reopened.SetInt("Level", 4);
        Assert.Equal(4, Open().GetInt("Level"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("{\"version\":1,\"entr")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"entries\":{\"x\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("")]
    public void AnUnreadableFile_IsMovedAside_WithAWarning_AndDefaultsAreUsed(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.False(s.HasKey("x"));
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains("could not be read", _log.At(LogLevel.Warning).Single().Message);
        s.SetInt("x", 1);
        Assert.Equal(1, Open().GetInt("x"));
    }

    [Fact]
    public void AFailingWrite_IsLoggedOnce_AndTheValueStaysInMemory()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var s = new PreferenceStore(Path.Combine(blocked, "sub"), _logger);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        Assert.Equal(2, s.GetInt("b"));
        Assert.Single(_log.At(LogLevel.Error));
    }
}
