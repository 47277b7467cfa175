/*
 * Builds a small content project in a temporary folder, damages it in one way per test, and checks
 * that loading or validating it yields a content error with the right file, message or line. Some
 * faults surface when the folder is opened, as an exception from ContentSet.FromDirectory; others
 * surface per file, in the list that ContentValidator returns. Several cases lean on Linux
 * features such as file modes, symbolic links and /proc.
 */
using System.Text;
using Emberhop.Engine.Content;

namespace Emberhop.Engine.Tests.Content;

/// <summary>Content read from a real folder: what the disk can do wrong becomes a content error naming the file.</summary>
[Collection("Serial")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ContentFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so damage done to this folder
    /// doesn't reach the next case.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("emberhop-content-").FullName;

    /// <summary>
    /// Lays down a project that validates without errors: the build list names Main, and Main
    /// exists. Errors found later therefore come from what the test adds.
    /// </summary>
    public ContentFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
        File.WriteAllText(Path.Combine(_root, "project.json"), """{ "buildList": ["Main"] }""");
        File.WriteAllText(Path.Combine(_root, "scenes", "Main.json"), """{ "objects": [ { "id": "a" } ] }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string PathOf(string rel) => Path.Combine(_root, rel);

    /// <summary>
    /// Pairs a kind of damage, which the test's switch turns into a file, with the start of the
    /// expected message. Only the start is compared, so trailing detail may vary.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "too big", "prefabs/Big.json: the file is 4.0 MB; content files are at most 4 MB" },
        { "dangling link", "scenes/Gone.json: the file cannot be read" },
        { "unreadable", "scenes/Mem.json: the file cannot be read: " },
        { "not UTF-8", "scenes/Latin.json:3: the file is not valid UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AFileThatCannotBeUsed_IsAContentError_NamingIt(string kind, string expected)
    {
        switch (kind)
        {
            case "too big":
                // The two braces put the file two bytes over the limit, which still rounds to the
                // 4.0 MB in the message.
                File.WriteAllText(PathOf("prefabs/Big.json"), "{" + new string(' ', ContentSet.MaxFileBytes) + "}");
                break;
            case "dangling link":
                File.CreateSymbolicLink(PathOf("scenes/Gone.json"), PathOf("nowhere.json"));
                break;
            case "unreadable":
                // Reading this file at offset 0 fails with an I/O error, even for root.
                File.CreateSymbolicLink(PathOf("scenes/Mem.json"), "/proc/self/mem");
                break;
            case "not UTF-8":
                File.WriteAllBytes(PathOf("scenes/Latin.json"), [.. "{\n \"objects\": [],\n \"x\": \""u8, 0xE9, .. "\" }"u8]);
                break;
        }
        var errors = ContentValidator.Validate(ContentSet.FromDirectory(_root)).Select(e => e.ToString()).ToList();
        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ATooBigFileInMemory_IsRefusedToo()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Main.json"] = """{ "objects": [] }""" + new string(' ', ContentSet.MaxFileBytes),
        };
        var e = Assert.Throws<ContentException>(() => ContentSet.FromMemory(files).GetScene("Main"));
        Assert.Contains("content files are at most 4 MB", e.Message);
    }

    [Fact]
    public void AFileGivenForTheFolder_IsAContentError()
    {
        var file = PathOf("project.json");
        var e = Assert.Throws<ContentException>(() => ContentSet.FromDirectory(file));
        Assert.Equal(file, e.Error.File);
        Assert.Contains("expected the content folder", e.Message);
    }

    [Fact]
    public void AFolderThatCannotBeListed_IsAContentError_NamingIt()
    {
        var locked = Directory.CreateDirectory(PathOf("scenes/locked")).FullName;
        File.SetUnixFileMode(locked, UnixFileMode.None);
        // The mode is restored in the finally block because Dispose has to list this folder to
        // delete it recursively.
        try
        {
            // Root reads any folder; another process's mapped-file list stays closed to it in a container.
            string? root = Lists(locked) ? (Lists("/proc/1/map_files") ? null : "/proc/1/map_files") : _root;
            // Nothing on this machine refuses to be listed, so the test passes without checking
            // anything.
            if (root is null) return;
            var e = Assert.Throws<ContentException>(() => ContentSet.FromDirectory(root));
            Assert.Equal(root, e.Error.File);
            Assert.Contains("the content folder cannot be listed", e.Message);
        }
        finally { File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// Tells by trying, not by reading the mode bits, because root can list a folder whose mode is
    /// None.
    /// </summary>
    private static bool Lists(string folder)
    {
        try { _ = Directory.GetFileSystemEntries(folder); return true; }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return false; }
    }

    [Fact]
    public void ThePseudoFolderOfAProcess_ListsWithoutCrashing()
    {
        var content = ContentSet.FromDirectory("/proc/self");
        Assert.Empty(content.SceneNames);
    }

    [Fact]
    public void AMissingBuildListScene_IsReportedAtItsLine()
    {
        File.WriteAllText(PathOf("project.json"), "{\n  \"buildList\": [\n    \"Main\",\n    \"Ghost\"\n  ]\n}");
        var error = Assert.Single(ContentValidator.Validate(ContentSet.FromDirectory(_root)));
        Assert.Equal(("project.json", 4), (error.File, error.Line));
    }
}
