/*
 * Checks random draws, keyframe curves, application and screen state, and the choice of data
 * folders. Tests that go through static members such as Rng, Application and Screen build a
 * HeadlessHost first, since those calls need a running host, and dispose it at the end. The float
 * range test feeds a RandomSource from a fixed draw instead, which lets it pin exact results, and
 * the Curve and DataPaths tests pass their inputs in directly.
 */
using System.Numerics;
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class RandomTests
{
    /// <summary>Draws the given fraction of the float range every time.</summary>
    private sealed class FixedDraw(long k) : Random
    {
        /// <summary>
        /// Ignores the bounds, so k is a position on a scale where 0 gives the first end and 1
        /// &lt;&lt; 24 the second. This works only while RandomSource draws its floats through this
        /// overload.
        /// </summary>
        public override long NextInt64(long minValue, long maxValue) => k;
    }

    [Fact]
    public void ASeed_RepeatsTheSequence()
    {
        using var h = new HeadlessHost(seed: 7);
        // Each element takes a float draw and an integer draw, so both overloads are held to the
        // same sequence.
        float[] Draw() => Enumerable.Range(0, 8).Select(_ => Rng.Range(-5f, 5f) + Rng.Range(0, 100)).ToArray();
        var first = Draw();
        // Seeding with the host's own seed has to rewind to the first draw, so nothing else may
        // draw between building the host and filling the first array.
        Rng.Seed(7);
        Assert.Equal(first, Draw());
        Rng.Seed(8);
        Assert.NotEqual(first, Draw());
    }

    [Fact]
    public void IntRange_ReachesTheLowerEnd_NeverTheUpper()
    {
        using var h = new HeadlessHost();
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(Rng.Range(-2, 3));
        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
        // An empty range gives its lower end instead of throwing.
        Assert.Equal(4, Rng.Range(4, 4));
    }

    // Both ends are returned exactly, even where the width of the range rounds.
    [Theory]
    [InlineData(-1f, 0.1f)]
    [InlineData(-7.1f, -0.2f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(3f, -2f)]
    public void FloatRange_IncludesBothEnds(float min, float max)
    {
        Assert.Equal(min, new RandomSource(new FixedDraw(0)).Range(min, max));
        Assert.Equal(max, new RandomSource(new FixedDraw(1 << 24)).Range(min, max));
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        // In the last 64 steps below the top, rounding could carry a result past the end. The
        // bounds are sorted because the row from 3 to -2 runs downwards.
        for (long k = (1 << 24) - 64; k < 1 << 24; k++)
            Assert.InRange(new RandomSource(new FixedDraw(k)).Range(min, max), lo, hi);
    }

    [Fact]
    public void SpherePointsAndHsvColours_StayInsideTheirRanges()
    {
        using var h = new HeadlessHost();
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(Rng.InsideUnitSphere.Length(), 0f, 1f + 1e-6f);
            // Zero saturation leaves the three channels equal to the value, which is drawn between
            // 0.25 and 0.5.
            var grey = Rng.ColorHsv(0f, 1f, 0f, 0f, 0.25f, 0.5f);
            Assert.Equal(grey.R, grey.G);
            Assert.Equal(grey.G, grey.B);
            Assert.InRange(grey.R, 0.25f, 0.5f);
            var red = Rng.ColorHsv(0f, 0f, 1f, 1f, 1f, 1f);
            Assert.Equal(new Color(1, 0, 0, 1), red);
        }
    }
}

public class CurveTests
{
    /// <summary>
    /// The keys are passed in reverse, so the curve has to order them by time. At 0.25 the easing
    /// gives 3 * 0.0625 - 2 * 0.015625 = 0.15625.
    /// </summary>
    [Theory]
    // Flat tangents: smoothstep between the keys.
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    // Outside the keys the end values hold.
    [InlineData(-3f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(40f, 1f)]
    public void FlatTangents_EaseBetweenKeys_AndHoldOutside(float time, float expected) =>
        Assert.Equal(expected, new Curve(new Keyframe(1, 1), new Keyframe(0, 0)).Evaluate(time), 5);

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.75f, 0.75f)]
    public void TangentsMatchingTheSlope_GiveAStraightLine(float time, float expected) =>
        Assert.Equal(expected, new Curve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0)).Evaluate(time), 5);

    [Fact]
    public void Tangents_ScaleWithTheGapBetweenKeys()
    {
        // A hump: rising at 2 per second, falling at 2 per second, over a gap of 2 seconds.
        var c = new Curve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 0, -2, 0));
        // Halfway, each tangent adds an eighth of its slope times the gap: 2 * 2 / 8 twice makes
        // 1. Without the gap factor the result would be 0.5.
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(0f, c.Evaluate(5f));
    }
}

public class ApplicationScreenTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Authoring_FollowsTheHostOption_AndPlayingLastsUntilQuit(bool authoring)
    {
        using var h = new HeadlessHost(authoring: authoring);
        Assert.Equal(authoring, Application.IsAuthoring);
        Assert.True(Application.IsPlaying);
        Application.Quit();
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void SafeArea_IsTheWholeWindow()
    {
        using var h = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
    }
}

public class DataPathsTests
{
    /// <summary>
    /// A null is an unset variable. Empty and relative values are passed over for the default under
    /// HOME, while dataDir wins over the variables and gets no folder name appended.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string, string, string> Cases => new()
    {
        // dataDir, XDG_DATA_HOME, XDG_STATE_HOME, XDG_CONFIG_HOME → data, state, config
        { null, null, null, null, "/home/u/.local/share/emberhop", "/home/u/.local/state/emberhop", "/home/u/.config/emberhop" },
        { null, "/d", "/s", "/c", "/d/emberhop", "/s/emberhop", "/c/emberhop" },
        { null, "", "relative/state", "./c", "/home/u/.local/share/emberhop", "/home/u/.local/state/emberhop", "/home/u/.config/emberhop" },
        { "/tmp/mine", "/d", "/s", "/c", "/tmp/mine", "/tmp/mine", "/tmp/mine" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_FollowTheVariables_AndDataDirPutsAllInOne(string? dataDir, string? data, string? state, string? config,
        string expectedData, string expectedState, string expectedConfig)
    {
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state, ["XDG_CONFIG_HOME"] = config,
        };
        // Looking variables up in the dictionary keeps the environment of the test machine out of
        // the result; a missing key gives null, just like an unset one.
        var p = DataPaths.Resolve(dataDir, k => env.GetValueOrDefault(k));
        Assert.Equal((expectedData, expectedState, expectedConfig), (p.Data, p.State, p.Config));
    }
}
