/*
 * Generates broken content from a seed and judges how the validator and the running game take it.
 * Run draws each case from one Random through Mutate, which picks a file and a kind of damage, and
 * passes it to Check, which validates the full file set with that one file replaced and, if
 * accepted, plays a scene that uses it. The results gather in a Tally. A seed repeats its cases
 * only while the files, the tables below and the order of the random draws stay the same, so
 * editing a table shifts the cases that follow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Game.Tests.Content;

/// <summary>
/// Mutates one shipped content file at a time (byte flips, truncation, deep nesting, huge and
/// non-finite numbers, wrong types, unknown components, broken references, non-standard JSON) and
/// checks the outcome: <c>validate</c> either accepts the content or lists errors that name a file,
/// and content it accepts loads headless and runs its frames without an unhandled exception.
/// Shared by the test suite (a fixed seed, a few hundred cases) and the benchmark's fuzz command.
/// </summary>
public sealed partial class ContentFuzzer
{
    /// <summary>
    /// Mutate selects its switch arm by these exact strings. "dropped property" has no arm of its
    /// own and falls to the default, and so would a new name added here without an arm.
    /// </summary>
    private static readonly string[] Kinds =
    [
        "byte flip", "truncation", "deep nesting", "huge number", "wrong type", "unknown component",
        "broken reference", "control character", "repeated key", "number form", "extreme value", "dropped property",
    ];

    // Values the reader accepts, at the edges of what a field could mean: they reach the running game.
    private static readonly string[] ExtremeValues =
        ["0", "-1", "1000000", "-1000000", "999999.9", "0.000001", "-0.000001", "2147483647", "-2147483648", "1e-30", "100000"];

    /// <summary>
    /// JSON fragments around the limits of the number types: 1e39 fits a double but not a float,
    /// 1e999 fits neither, 2147483648 is one above the int maximum, and 1e-45 is about the smallest
    /// float above zero. The quoted entries put a string where a number stood.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "1e39", "1e999", "-1e999", "1e308", "-1e308", "2000000000", "-2000000000", "2147483648", "99999999999999999999",
        "1000000", "-1000000", "1000001", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "0", "-0", "-1", "1e-45",
    ];

    /// <summary>
    /// Each entry is a complete JSON value, so the file stays well-formed and the reader gets as
    /// far as the field's type. An entry may by chance suit the field it lands in.
    /// </summary>
    private static readonly string[] OtherTypes = ["\"text\"", "[]", "{}", "null", "true", "[1, 2]", "{\"ref\": \"x\"}", "3.5", "[[[]]]"];

    /// <summary>
    /// Spellings that the JSON grammar does not allow: leading zeros, a missing digit beside the
    /// point or after the exponent, a plus sign, and hexadecimal.
    /// </summary>
    private static readonly string[] NumberForms = ["012", "-01", "2.", "2.e3", "0.e1", "-.123", ".5", "1e", "+1", "0x10"];

    /// <summary>
    /// Not all of these are unknown names: IntVariable, for one, is a real type, but a data asset.
    /// The empty string tests a type that is present but blank.
    /// </summary>
    private static readonly string[] ComponentNames =
        ["NoSuchComponent", "Transform", "SceneObject", "Camera", "ParticleEffect", "Player", "IntVariable", "", "Timer"];

    /// <summary>
    /// Shared by all cases and never modified; Check works on a copy.
    /// </summary>
    private readonly IReadOnlyDictionary<string, string> _files;
    /// <summary>
    /// Sorted because a dictionary promises no enumeration order, and a random index must select
    /// the same file on each run.
    /// </summary>
    private readonly string[] _paths;
    /// <summary>
    /// Maps a file path to the sorted names of the scenes that use it; the list is empty when none
    /// does.
    /// </summary>
    private readonly Dictionary<string, List<string>> _scenesUsing;
    private readonly Action? _resetStatics;

    /// <summary>
    /// The file set must not be empty, since Mutate always indexes into it. The scene lookup
    /// searches the whole set for each file, so it is computed once here.
    /// </summary>
    public ContentFuzzer(IReadOnlyDictionary<string, string> files, Action? resetStatics = null)
    {
        _files = files;
        _paths = files.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        _resetStatics = resetStatics;
        _scenesUsing = ScenesUsing(files);
    }

    /// <summary>One mutated file; <see cref="Line"/> is where the change starts, for reproducing it by hand.</summary>
    public sealed record Mutation(int Index, string File, string Kind, string Text, int Line)
    {
        public override string ToString() => $"case {Index} ({Kind} in {File}:{Line})";
    }

    /// <summary>
    /// A case raises exactly one of Accepted, Refused or the Failures list, so the three add up to
    /// Cases.
    /// </summary>
    public sealed class Tally
    {
        public int Cases;
        public int Accepted;
        public int Refused;
        public readonly Dictionary<string, int> ByKind = new(StringComparer.Ordinal);
        public readonly List<string> Failures = new();
        /// <summary>Accepted cases whose frames logged an error (caught by the frame's guard): not failures, but worth a look.</summary>
        public readonly List<string> LoggedErrors = new();
        /// <summary>
        /// The five slowest checks at most, slowest first.
        /// </summary>
        public readonly List<(double Seconds, string Case)> Slowest = new();

        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"{Cases} cases: {Accepted} content OK, {Refused} refused with errors naming the file, {Failures.Count} failures");
            sb.AppendLine();
            foreach (var (kind, n) in ByKind.OrderBy(k => k.Key, StringComparer.Ordinal)) sb.AppendLine(CultureInfo.InvariantCulture, $"  {kind}: {n}");
            if (LoggedErrors.Count > 0) sb.AppendLine(CultureInfo.InvariantCulture, $"{LoggedErrors.Count} accepted cases logged errors while running, for example:");
            foreach (var e in LoggedErrors.Take(10)) sb.AppendLine("  " + e);
            foreach (var f in Failures) sb.AppendLine("FAILED " + f);
            return sb.ToString();
        }
    }

    /// <summary>Runs <paramref name="cases"/> mutations from <paramref name="seed"/>.</summary>
    public Tally Run(int seed, int cases, int frames = 30, TextWriter? progress = null)
    {
        var tally = new Tally();
        // Check draws nothing from this generator, so a single case can be reached again by
        // calling Mutate for the indices before it, without checking them.
        var rng = new Random(seed);
        for (int i = 0; i < cases; i++)
        {
            var m = Mutate(rng, i);
            var clock = Stopwatch.StartNew();
            var failure = Check(m, frames, out bool accepted, out string? logged);
            if (logged is not null) tally.LoggedErrors.Add($"{m}: {logged}");
            var seconds = clock.Elapsed.TotalSeconds;
            tally.Cases++;
            tally.ByKind[m.Kind] = tally.ByKind.GetValueOrDefault(m.Kind) + 1;
            // Failure is tested first because a case that passes validation and then throws while
            // running has accepted set to true as well.
            if (failure is not null) tally.Failures.Add($"{m}: {failure}");
            else if (accepted) tally.Accepted++;
            else tally.Refused++;
            tally.Slowest.Add((seconds, m.ToString()));
            // With a sixth entry present, the descending sort puts the quickest at index 5, where
            // it is dropped.
            tally.Slowest.Sort((a, b) => b.Seconds.CompareTo(a.Seconds));
            if (tally.Slowest.Count > 5) tally.Slowest.RemoveAt(5);
            if (progress is not null && (i + 1) % 100 == 0) progress.WriteLine($"{i + 1} cases, {tally.Failures.Count} failures");
        }
        return tally;
    }

    public Mutation Mutate(Random rng, int index)
    {
        var file = _paths[rng.Next(_paths.Length)];
        var text = _files[file];
        var kind = Kinds[rng.Next(Kinds.Length)];
        // Most arms put a JSON fragment in place of one regex match. A repeated key turns "id":
        // "a" into "id": 1, "id": "a", because the matched key includes its colon. Truncation
        // always removes at least one character from a text that is not empty.
        string mutated = kind switch
        {
            "byte flip" => Flip(text, rng),
            "truncation" => text[..rng.Next(text.Length)],
            "deep nesting" => Deep(text, rng),
            "huge number" => ReplaceMatch(text, NumberToken(), rng, HugeNumbers[rng.Next(HugeNumbers.Length)]),
            "wrong type" => ReplaceMatch(text, ValueToken(), rng, OtherTypes[rng.Next(OtherTypes.Length)]),
            "unknown component" => ReplaceMatch(text, TypeValue(), rng, $"\"type\": \"{ComponentNames[rng.Next(ComponentNames.Length)]}\""),
            "broken reference" => ReplaceMatch(text, ReferenceValue(), rng, m => $"\"{m.Groups[1].Value}\": {BrokenName(rng)}"),
            "control character" => InsertInString(text, rng),
            "repeated key" => ReplaceMatch(text, KeyToken(), rng, m => $"{m.Value} 1, {m.Value}"),
            "number form" => ReplaceMatch(text, NumberToken(), rng, NumberForms[rng.Next(NumberForms.Length)]),
            "extreme value" => ReplaceMatch(text, NumberToken(), rng, ExtremeValues[rng.Next(ExtremeValues.Length)]),
            _ => ReplaceMatch(text, SimpleProperty(), rng, ""),
        };
        int first = 0;
        while (first < text.Length && first < mutated.Length && text[first] == mutated[first]) first++;
        int line = 1 + text.AsSpan(0, first).Count('\n');
        return new Mutation(index, file, kind, mutated, line);
    }

    /// <summary>Null when the outcome is sound; otherwise what went wrong.</summary>
    public string? Check(Mutation m, int frames, out bool accepted, out string? loggedError)
    {
        accepted = false;
        loggedError = null;
        // A copy with one entry replaced, so damage from one case cannot reach the next.
        var files = new Dictionary<string, string>(_files, StringComparer.Ordinal) { [m.File] = m.Text };
        List<ContentError> errors;
        // Bad content must come back as a list of errors, so an exception counts as a failure. A
        // stack overflow cannot be caught in .NET: a reader that recursed too far on deep nesting
        // would end the whole process.
        try { errors = ContentValidator.Validate(ContentSet.FromMemory(files), HeadlessHost.DefaultComponentAssemblies); }
        catch (Exception e) { return "validate threw " + e.GetType().Name + ": " + e.Message; }
        if (errors.Count > 0)
        {
            // Refusal is a sound outcome only if each error names a file; the first one that does
            // not becomes the failure text.
            var unnamed = errors.FirstOrDefault(e => string.IsNullOrEmpty(e.File));
            return unnamed is null ? null : "an error names no file: " + unnamed;
        }
        accepted = true;
        var scenes = _scenesUsing.GetValueOrDefault(m.File);
        // The case index rotates through the scenes that use the file. A file that no scene uses
        // is still tried, with Level1, which must therefore exist.
        var scene = scenes is { Count: > 0 } ? scenes[m.Index % scenes.Count] : "Level1";
        // Run before the host is created and again in the finally block, so static state from one
        // case does not leak into the next even when this one throws.
        _resetStatics?.Invoke();
        try
        {
            using var h = new HeadlessHost(ContentSet.FromMemory(files), seed: m.Index);
            h.LoadScene(scene);
            h.StepFrames(frames);
            var error = h.Log.At(LogLevel.Error).FirstOrDefault();
            // Keeps the first line of the first error only. With nothing logged, the default entry
            // has a null Message and loggedError stays null.
            if (error.Message is { } text) loggedError = text.Split('\n')[0];
        }
        catch (Exception e) { return $"validate said OK, then loading {scene} threw {e.GetType().Name}: {e.Message}"; }
        finally { _resetStatics?.Invoke(); }
        return null;
    }

    // Which scenes use each file, directly or through prefabs and assets, judged by the names quoted in them.
    private static Dictionary<string, List<string>> ScenesUsing(IReadOnlyDictionary<string, string> files)
    {
        // Files are matched by bare name without folder or extension, so two files with the same
        // name count as the same target.
        var nameOf = files.Keys.ToDictionary(k => k, k => Path.GetFileNameWithoutExtension(k), StringComparer.Ordinal);
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var file in files.Keys)
        {
            var users = new HashSet<string>(StringComparer.Ordinal) { file };
            // Walks the references backwards, from a file to those that quote its name, then to
            // those that quote theirs. An asset quoted in a prefab that scene A quotes is thus
            // listed under A. A file is queued only when it is first added to users, so circular
            // references end.
            var queue = new Queue<string>([file]);
            while (queue.Count > 0)
            {
                // The quotes on both sides keep Level from matching Level1. Any quoted text
                // counts, even an object's display name, so the result can include scenes that do
                // not really use the file.
                var quoted = "\"" + nameOf[queue.Dequeue()] + "\"";
                foreach (var (other, text) in files)
                    if (!users.Contains(other) && text.Contains(quoted, StringComparison.Ordinal) && users.Add(other)) queue.Enqueue(other);
            }
            // A scene file is in its own set and so lists itself. Sorting keeps the choice by case
            // index in Check repeatable.
            result[file] = users.Where(u => u.StartsWith("scenes/", StringComparison.Ordinal))
                .Select(u => nameOf[u]).Order(StringComparer.Ordinal).ToList();
        }
        return result;
    }

    private static string Flip(string text, Random rng)
    {
        if (text.Length == 0) return text;
        var chars = text.ToCharArray();
        int at = rng.Next(chars.Length);
        // Flips one of the seven low bits, so ASCII stays ASCII and the character always changes;
        // flipping bit 1 of 'a' (0x61) gives 'c' (0x63).
        chars[at] = (char)(chars[at] ^ (1 << rng.Next(7)));
        return new string(chars);
    }

    private static string Deep(string text, Random rng)
    {
        int depth = rng.Next(3) switch { 0 => 300, 1 => 25_000, _ => 20_000 };
        if (rng.Next(2) == 0 && text.Contains("\"objects\": [", StringComparison.Ordinal))
        {
            // Objects hung one below the other, by nested children or by parent ids.
            var sb = new StringBuilder();
            // Nested children make the JSON itself deep: a depth of 2 gives {"children":
            // [{"children": [{}]}]}. The parent form is flat JSON whose depth appears only once
            // the ids are linked, so it gets past a nesting limit in the parser.
            if (rng.Next(2) == 0)
            {
                for (int i = 0; i < depth; i++) sb.Append("{\"children\": [");
                sb.Append("{}");
                for (int i = 0; i < depth; i++) sb.Append("]}");
            }
            else
            {
                sb.Append("{\"id\": \"deep0\"}");
                for (int i = 1; i < depth; i++) sb.Append(CultureInfo.InvariantCulture, $", {{\"id\": \"deep{i}\", \"parent\": \"deep{i - 1}\"}}");
            }
            // The new objects go in front of the ones already in the array, hence the closing
            // comma.
            sb.Append(", ");
            return ReplaceFirst(text, "\"objects\": [", "\"objects\": [" + sb);
        }
        // Otherwise one value becomes an array nested depth times, with nothing inside the
        // innermost one.
        return ReplaceMatch(text, ValueToken(), rng, new string('[', depth) + new string(']', depth));
    }

    private static string InsertInString(string text, Random rng)
    {
        // Matches keys as well as values, so a property name can be damaged too.
        var matches = StringToken().Matches(text);
        if (matches.Count == 0) return text;
        var m = matches[rng.Next(matches.Count)];
        char c = rng.Next(3) switch { 0 => '\t', 1 => '\u0001', _ => '\u001f' };
        // Index + 1 lies just after the opening quote. JSON requires characters below U+0020 to be
        // escaped inside strings, and all three choices are inserted raw.
        return text.Insert(m.Index + 1, c.ToString());
    }

    /// <summary>
    /// Returns a JSON fragment, quotes included. Level1 is a scene name, so a reference can also
    /// hit something that exists but is of another kind, and 7 is not a string at all.
    /// </summary>
    private static string BrokenName(Random rng) => rng.Next(4) switch
    {
        0 => "\"Ghost\"",
        1 => "\"Level1\"",
        2 => "\"Player\"",
        _ => "7",
    };

    /// <summary>
    /// Returns the text unchanged when the sought part is absent.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return at < 0 ? text : string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + what.Length));
    }

    private static string ReplaceMatch(string text, Regex pattern, Random rng, string with) => ReplaceMatch(text, pattern, rng, _ => with);

    /// <summary>
    /// Replaces one match, chosen at random. Without any match it flips a character instead, so a
    /// case can carry the name of one kind while its damage is a byte flip. The replacement is
    /// inserted literally, with no regex substitution of $ signs.
    /// </summary>
    private static string ReplaceMatch(string text, Regex pattern, Random rng, Func<Match, string> with)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0) return Flip(text, rng);
        var m = matches[rng.Next(matches.Count)];
        return string.Concat(text.AsSpan(0, m.Index), with(m), text.AsSpan(m.Index + m.Length));
    }

    /// <summary>
    /// The lookbehind asks for a colon, bracket or comma before the number, which passes over most
    /// digits inside strings, though text such as "a, 5" still matches.
    /// </summary>
    [GeneratedRegex(@"(?<=[:\[,]\s*)-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?")]
    private static partial Regex NumberToken();

    /// <summary>
    /// Finds strings, numbers, true, false and null, but not whole objects or arrays. A key that
    /// follows a comma matches as well, so a replacement can land on a property name.
    /// </summary>
    [GeneratedRegex(@"(?<=[:\[,]\s*)(?:""(?:[^""\\]|\\.)*""|-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?|true|false|null)")]
    private static partial Regex ValueToken();

    /// <summary>
    /// The second alternative consumes a backslash together with the next character, so an escaped
    /// quote does not end the string.
    /// </summary>
    [GeneratedRegex(@"""(?:[^""\\]|\\.)*""")]
    private static partial Regex StringToken();

    /// <summary>
    /// Includes the colon, which the repeated-key replacement relies on to build a complete first
    /// property.
    /// </summary>
    [GeneratedRegex(@"""(?:[^""\\]|\\.)*""\s*:")]
    private static partial Regex KeyToken();

    /// <summary>
    /// Takes the comma along, so removing the match leaves well-formed JSON. The last property of
    /// an object has no comma after it and is therefore not matched.
    /// </summary>
    [GeneratedRegex(@"""[^""\\]*""\s*:\s*(?:""(?:[^""\\]|\\.)*""|-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?|true|false|null)\s*,")]
    private static partial Regex SimpleProperty();

    [GeneratedRegex(@"""type""\s*:\s*""[^""]*""")]
    private static partial Regex TypeValue();

    /// <summary>
    /// Group 1 holds the key, which Mutate writes back so that only the referenced name changes.
    /// </summary>
    [GeneratedRegex(@"""(ref|asset|prefab|sound|parent|Clip|component)""\s*:\s*""[^""]*""")]
    private static partial Regex ReferenceValue();
}
