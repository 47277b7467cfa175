/*
 * Tests PreferenceStore against real files in a temporary folder. xUnit builds a new instance of
 * the class for each test case, so the folder, the logger and the captured log belong to one case.
 * A test changes values through one store, or plants file contents directly, and then opens
 * another store on the same folder to see what reached the disk. Damage and failed writes are
 * judged by the captured log entries and by the files set aside with ".bad-" in their names.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class PreferenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-prefs-").FullName;
    private readonly Logger _logger = new();
    private readonly CapturingLogSink _log = new();

    /// <summary>
    /// The sink has to be attached before a store is opened, because the warnings about a damaged
    /// file are raised while loading. Field initializers run before this body, so both objects
    /// exist here.
    /// </summary>
    public PreferenceTests() => _logger.AddSink(_log);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds a new store over the same folder on every call, which is how the tests tell values on
    /// disk from values in an earlier store's memory.
    /// </summary>
    private PreferenceStore Open() => new(_dir, _logger);
    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    [Fact]
    public void Values_SurviveReopening_WithTheirTypes()
    {
        var s = Open();
        s.SetInt("Level", 7);
        s.SetFloat("Volume", 0.25f);
        // JSON has no number literal for NaN, so this value needs a form of its own in the file.
        s.SetFloat("Odd", float.NaN);
        // The quote and the backslash both have to be escaped inside a JSON string.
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
        // There is no save call in between: a store opened right after DeleteKey must already miss
        // the key, so the deletion is written at once.
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));
        s.DeleteAll();
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void AnInterruptedWrite_LeavesTheOldFileIntact()
    {
        var s = Open();
        // This write completes first, so the planted temporary file lies beside a whole preference
        // file.
        s.SetInt("Level", 3);
        // A crash between writing the temporary file and renaming it leaves this behind.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"entr");
        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("Level"));
        reopened.SetInt("Level", 4);
        Assert.Equal(4, Open().GetInt("Level"));
        // The stale temporary file is no reason for a warning, neither on opening nor on the next
        // write.
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The cases are JSON cut off midway, text that is not JSON, valid JSON whose root is an array
    /// instead of an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"entr")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void AnUnreadableFile_IsMovedAside_WithAWarning_AndDefaultsAreUsed(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.False(s.HasKey("x"));
        // The file is moved, not copied: its old path is free, and the file set aside holds the
        // same text.
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains("could not be read", _log.At(LogLevel.Warning).Single().Message);
        // Setting a file aside must leave the store usable, so a new value is written and read
        // back.
        s.SetInt("x", 1);
        Assert.Equal(1, Open().GetInt("x"));
    }

    [Fact]
    public void AFileThatNeverEnds_IsSetAsideLikeAnUnreadableOne()
    {
        // The device yields zero bytes without end, so a reader that waits for the end of the file
        // would not return. The store has to stop at its size limit while reading.
        File.CreateSymbolicLink(FilePath, "/dev/zero");
        var s = Open();
        Assert.Contains("larger than 4 MB", _log.At(LogLevel.Warning).Single().Message);
        Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*"));
        s.SetInt("x", 1);
        Assert.Equal(1, Open().GetInt("x"));
    }

    [Fact]
    public void AFailingWrite_IsLoggedOnce_AndTheValueStaysInMemory()
    {
        var blocked = Path.Combine(_dir, "blocked");
        // A regular file stands where a parent folder is needed, so creating "sub" beneath it
        // fails whatever the user's permissions are.
        File.WriteAllText(blocked, "a file where the folder should be");
        var s = new PreferenceStore(Path.Combine(blocked, "sub"), _logger);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        Assert.Equal(2, s.GetInt("b"));
        // Both writes failed but one error is logged, so a lasting failure does not fill the log.
        Assert.Single(_log.At(LogLevel.Error));
        Assert.True(s.Unsaved);

        // Once the folder can be made, the next write keeps both values.
        File.Delete(blocked);
        // A write stores the whole set of values, so "a" and "b" reach the disk along with "c"
        // although their own writes failed.
        s.SetInt("c", 3);
        Assert.False(s.Unsaved);
        var reread = new PreferenceStore(Path.Combine(blocked, "sub"), _logger);
        Assert.Equal([1, 2, 3], new[] { reread.GetInt("a"), reread.GetInt("b"), reread.GetInt("c") });
    }

    [Fact]
    public void OneBadEntry_IsReportedAndDropped_WhileTheOthersAreKept_AndTheFileAsItWasIsCopiedAside()
    {
        // Four of the seven entries are bad: "Broken" has an unknown type, "Half" has a fraction
        // for an int, "NoValue" lacks its value, and "Huge" is 2^32 + 1, which would turn into 1
        // if it were cut to 32 bits.
        const string content = """
        { "version": 1, "entries": {
            "Level": { "type": "int", "value": 5 },
            "Broken": { "type": "blob", "value": 1 },
            "UserId": { "type": "string", "value": "0f8fad5b-d9cb-469f-a165-70867728950e" },
            "Half": { "type": "int", "value": 1.5 },
            "Volume": { "type": "float", "value": 0.5 },
            "NoValue": { "type": "int" },
            "Huge": { "type": "int", "value": 4294967297 }
        } }
        """;
        File.WriteAllText(FilePath, content);
        var s = Open();

        Assert.Equal(5, s.GetInt("Level"));
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", s.GetString("UserId"));
        Assert.Equal(0.5f, s.GetFloat("Volume"));
        // Sorted before comparing, so the test does not depend on the order in which the store
        // lists its keys.
        Assert.Equal(["Level", "UserId", "Volume"], s.Keys.Order(StringComparer.Ordinal));
        var warning = _log.At(LogLevel.Warning).Single().Message;
        Assert.Contains("4 entries could not be read", warning);
        Assert.Contains("'Broken'", warning);
        Assert.Contains("'Half'", warning);
        Assert.Contains("'NoValue'", warning);
        Assert.Contains("'Huge'", warning);
        Assert.Contains("the other 3 are kept", warning);
        Assert.Equal(content, File.ReadAllText(Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*").Single()));

        // The readable entries were written back: the next start reads them without a warning.
        _log.Clear();
        Assert.Equal(5, Open().GetInt("Level"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void CorruptionsInTheSameSecond_EachKeepTheirOwnCopy()
    {
        // The first two texts fail as a whole. The third parses, but its entry "a" is a bare
        // number, so it takes the path that drops single entries. Both paths must pick a name that
        // is still free.
        var contents = new[] { "not json 1", "not json 2", """{ "entries": { "a": 1, "b": { "type": "int", "value": 2 } } }""" };
        foreach (var c in contents)
        {
            File.WriteAllText(FilePath, c);
            Open();
        }
        // Both sides are sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(contents.Order().ToArray(), kept);
    }

    [Fact]
    public void Writes_UseATemporaryFileOfTheirOwn_AndLeaveNoneBehind()
    {
        // A temporary file another writer left under the old shared name is neither used nor disturbed.
        File.WriteAllText(FilePath + ".tmp", "someone else's half-written file");
        var a = Open();
        // Both stores are open on the same folder before either of them writes.
        var b = new PreferenceStore(_dir, _logger);
        a.SetInt("a", 1);
        b.SetInt("b", 2);
        Assert.Equal("someone else's half-written file", File.ReadAllText(FilePath + ".tmp"));
        // Comparing the full folder listing makes any leftover temporary file fail the test,
        // whatever its name.
        Assert.Equal([PreferenceStore.FileName, PreferenceStore.FileName + ".tmp"],
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
