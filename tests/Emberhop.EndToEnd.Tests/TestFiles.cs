namespace Emberhop.EndToEnd.Tests;

/// <summary>File chores the window and launcher tests share.</summary>
internal static class TestFiles
{
    /// <summary>Copies the shipped content into <paramref name="folder"/>/content, for a test to break; returns that folder.</summary>
    public static string CopyShippedContent(string folder)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var target = Path.Combine(folder, "content");
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var path = Path.Combine(target, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(f, path);
        }
        return target;
    }

    /// <summary>Reads a file the game may still hold open; empty when it does not exist yet.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>How many times <paramref name="text"/> occurs in <paramref name="s"/>, not overlapping.</summary>
    public static int Occurrences(string s, string text)
    {
        int n = 0;
        for (int i = s.IndexOf(text, StringComparison.Ordinal); i >= 0; i = s.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
