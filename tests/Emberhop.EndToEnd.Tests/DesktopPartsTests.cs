using System.Numerics;
using Emberhop.Desktop;
using PrimitiveType = Emberhop.Engine.Rendering.PrimitiveType;

namespace Emberhop.EndToEnd.Tests;

/// <summary>The parts of the desktop backend that need no window.</summary>
public class DesktopPartsTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 960, 0f, 960f)]          // top-left of the window is the top of the engine's y-up screen
    [InlineData(540f, 960f, 1f, 960, 540f, 0f)]
    [InlineData(100f, 200f, 2f, 1920, 200f, 1520f)]  // HiDPI: window points are two pixels each
    public void Pointer_MapsWindowPointsToDrawablePixelsWithYUp(float wx, float wy, float scale, int renderHeight, float ex, float ey)
    {
        var p = RaylibInput.ToEngine(new Vector2(wx, wy), new Vector2(scale, scale), renderHeight);
        Assert.Equal(new Vector2(ex, ey), p);
    }

    // Each poll as raylib saw it, then as the frame reports it: h held, p pressed, r released, a digit the
    // presses still queued before the poll, "-" nothing.
    [Theory]
    [InlineData("hp1 h h r", "hp h h r")]                   // an ordinary press, hold and release
    [InlineData("- 1 -", "- pr -")]                         // a click inside one frame
    [InlineData("hp1 h h1 h r", "hp h r hp r")]             // let go and pressed again inside one frame: release first
    [InlineData("hp1 h1 r", "hp r pr")]                     // ... and let go again before the next poll
    [InlineData("h h1 h", "h r hp")]                        // held since before the first poll
    public void LeftButton_EdgesBetweenPolls_AreNotLost(string polls, string frames)
    {
        var edges = new PointerEdges();
        var seen = polls.Split(' ').Select(p =>
        {
            var (held, pressed, released) = edges.Next(p.Contains('h'), p.Contains('p'), p.Contains('r'), p.Count(char.IsDigit) > 0 ? p.First(char.IsDigit) - '0' : 0);
            return (held ? "h" : "") + (pressed ? "p" : "") + (released ? "r" : "") is { Length: > 0 } t ? t : "-";
        });
        Assert.Equal(frames.Split(' '), seen);
    }

    [Theory]
    [InlineData("""{ "width": 800, "height": 600, "fullscreen": true }""", 800, 600, true)]
    [InlineData("""{ "width": 5, "height": 99999 }""", WindowSettings.MinWidth, WindowSettings.MaxSide, false)]
    [InlineData("""{ broken""", 540, 960, false)]
    [InlineData("""null""", 540, 960, false)]
    public void WindowSettings_LoadsClampedSizes_AndFallsBackOnBadFiles(string json, int w, int h, bool full)
    {
        using var dir = TempFolder.Create("emberhop-window-");
        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), json);
        var warnings = new List<string>();
        var s = WindowSettings.Load(dir, new WindowSettings(540, 960, false), warnings.Add);
        Assert.Equal(new WindowSettings(w, h, full), s);
        if (json.Contains("broken")) Assert.Contains(warnings, m => m.Contains(WindowSettings.FileName));
    }

    [Fact]
    public void WindowSettings_SaveThenLoad_RoundTrips_AndLeavesNoTemporaryFile()
    {
        using var root = TempFolder.Create("emberhop-window-");
        var dir = Path.Combine(root, "nested");
        new WindowSettings(720, 1280, true).Save(dir);
        Assert.Equal(new WindowSettings(720, 1280, true), WindowSettings.Load(dir, new WindowSettings(1, 1, false)));
        Assert.Equal([WindowSettings.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void WindowSettings_AFailedSave_Throws_AndLeavesNoTemporaryFile()
    {
        using var dir = TempFolder.Create("emberhop-window-");
        Directory.CreateDirectory(Path.Combine(dir, WindowSettings.FileName)); // the file cannot replace a folder
        Assert.ThrowsAny<IOException>(() => new WindowSettings(720, 1280, false).Save(dir));
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)] // fits: kept
    [InlineData(540, 960, 1366, 768, 389, 691)] // too tall for a laptop: same shape, nine tenths of its height
    [InlineData(16384, 16384, 1280, 1024, 922, 922)]
    [InlineData(3000, 400, 1920, 1080, 1728, WindowSettings.MinHeight)] // never below the least size
    [InlineData(800, 600, 0, 0, 800, 600)] // no monitor reported: kept
    public void WindowSettings_FitWithin_ShrinksOnlyWhatDoesNotFit_KeepingItsShape(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal(new WindowSettings(fw, fh, true), new WindowSettings(w, h, true).FitWithin(mw, mh));
    }

    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void HasDisplay_LooksForX11OrWayland(string? display, string? wayland, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DesktopApp.HasDisplay(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void MedianFrameTime_IsTheMiddleValue()
    {
        Assert.Equal(3.0, new DesktopRunResult { FrameMilliseconds = [5, 1, 3] }.MedianFrameMilliseconds);
        Assert.Equal(2.5, new DesktopRunResult { FrameMilliseconds = [4, 1, 3, 2] }.MedianFrameMilliseconds);
        Assert.Equal(0, new DesktopRunResult { FrameMilliseconds = [] }.MedianFrameMilliseconds);
    }

    // A camera at the origin looking down -z (raylib's frame), 60° field of view, clipping at 0.1 and 100.
    private static ViewFrustum Frustum() => ViewFrustum.FromViewProjection(Matrix4x4.Transpose(
        Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) *
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 540f / 960f, 0.1f, 100f)));

    [Theory]
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // straight ahead
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // behind the camera
    [InlineData(0f, 0f, 10f, 10.5f, false)]   // behind, but big enough to reach the near plane
    [InlineData(20f, 0f, -10f, 0.5f, true)]   // far off to the right
    [InlineData(3.1f, 0f, -10f, 0.5f, false)] // straddling the right edge (at x ≈ 3.25 for z = -10)
    [InlineData(0f, 0f, -101f, 0.5f, true)]   // beyond the far plane
    [InlineData(0f, 6.2f, -10f, 0.5f, false)] // straddling the top edge (at y ≈ 5.77)
    [InlineData(0f, 7f, -10f, 0.5f, true)]
    public void ViewFrustum_LeavesOutOnlySpheresWhollyOutside(float x, float y, float z, float radius, bool outside)
    {
        Assert.Equal(outside, Frustum().Excludes(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void ViewFrustum_ScalesAMeshBoundByItsLongestAxis()
    {
        // A unit-radius mesh about 2.6 units above the top plane: out at scale 1, reaching in when stretched 4× along y.
        var f = Frustum();
        var at = Matrix4x4.CreateTranslation(0, 8.8f, -10f);
        Assert.True(f.Excludes(at, 1f));
        Assert.False(f.Excludes(Matrix4x4.CreateScale(1, 4, 1) * at, 1f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(9f)]
    [InlineData(20f)]
    [InlineData(400f)]
    public void MeshDetail_TakesTheFewestSegmentsWithinAQuarterPixel(float radiusPixels)
    {
        static float Stray(float r, int segments) => r * (1f - MathF.Cos(MathF.PI / segments));
        int level = MeshDetail.Level(radiusPixels);
        int n = MeshDetail.Segments[level];
        if (level > 0) Assert.True(Stray(radiusPixels, n) <= MeshDetail.MaxErrorPixels, $"{n} segments stray too far");
        if (level + 1 < MeshDetail.Segments.Length)
            Assert.True(Stray(radiusPixels, MeshDetail.Segments[level + 1]) > MeshDetail.MaxErrorPixels, $"{MeshDetail.Segments[level + 1]} segments would do");
    }

    [Fact]
    public void MeshDetail_JudgesThinAndLongMeshesByTheirCurve_AndByTheirNearEnd()
    {
        int coarsest = MeshDetail.Segments.Length - 1;
        // A reed stem: thin across, long; its length bends nothing, so it is judged by its 0.025 radius.
        var stem = Matrix4x4.CreateScale(0.05f, 0.8f, 0.05f);
        Assert.Equal(0.025f, MeshDetail.CurvedRadius(PrimitiveType.Cylinder, stem), 5);
        // A capsule's ends stretch with its length.
        Assert.Equal(0.4f, MeshDetail.CurvedRadius(PrimitiveType.Capsule, stem), 5);
        // 20 units away at 1,000 pixels a unit the stem is a pixel across: the fewest segments.
        Assert.Equal((MeshDetail.Segments[coarsest], MeshDetail.Segments[0] / 2),
            MeshDetail.Shape(MeshDetail.Variant(PrimitiveType.Cylinder, stem, 0.9f, 20f, 1000f)));
        // A log whose centre is far but whose end reaches the camera is drawn in full.
        var longLog = Matrix4x4.CreateScale(0.46f, 8f, 0.46f);
        Assert.Equal(0, MeshDetail.Variant(PrimitiveType.Capsule, longLog, 8f, 8.5f, 1000f));
        Assert.Equal(0, MeshDetail.Variant(PrimitiveType.Cube, stem, 0.9f, 1000f, 1f));
    }

    [Fact]
    public void MeshDetail_ThinsALogAroundButKeepsItsEndsRound()
    {
        // Around 0.23 and end to end 0.61 units, seen at 32.8 pixels a unit: 7.5 and 20 pixels.
        var log = Matrix4x4.CreateScale(0.46f, 1.22f, 0.46f);
        var (segments, rings) = MeshDetail.Shape(MeshDetail.Variant(PrimitiveType.Capsule, log, 1.22f, 31.7f, 1000f));
        Assert.Equal(16, segments);
        Assert.Equal(MeshDetail.Segments[0] / 2, rings);
        // A sphere keeps its segments and rings in step.
        var ball = Matrix4x4.CreateScale(1.2f);
        var (s, r) = MeshDetail.Shape(MeshDetail.Variant(PrimitiveType.Sphere, ball, 0.6f, 40.6f, 1000f));
        Assert.Equal(s / 2, r);
    }

    [Fact]
    public void ViewFrustum_LeavesOutOnlyBoxesWhollyOutside()
    {
        var f = Frustum();
        Assert.False(f.Excludes(new Vector3(-1, -1, -11), new Vector3(1, 1, -9)));   // ahead
        Assert.True(f.Excludes(new Vector3(-1, -1, 9), new Vector3(1, 1, 11)));      // behind
        Assert.False(f.Excludes(new Vector3(-50, -1, -11), new Vector3(50, 1, 5)));  // wider than the view, through it
        Assert.True(f.Excludes(new Vector3(10, -1, -11), new Vector3(12, 1, -9)));   // off to the right
    }

    [Fact]
    public void WaterRows_DrawOnlyTheRowsTheViewReaches()
    {
        // The camera at the origin looks along the engine's +z (raylib's -z): of a 20 × 20 grid from z = -50
        // to 50 in rows 5 deep, only the front half, rows 10 to 19, lies ahead of it.
        var (first, end) = RaylibRenderer.VisibleRows(Frustum(), -50f, -50f, 5f, 5f, 20, -2f, 0.5f);
        Assert.Equal(10, first);
        Assert.Equal(20, end);
        // Far below the view nothing is drawn.
        var (lo, hi) = RaylibRenderer.VisibleRows(Frustum(), -50f, -50f, 5f, 5f, 20, -500f, 0.5f);
        Assert.True(lo >= hi);
    }

    [Fact]
    public void MipChain_AveragesTwoByTwo_DownToOneTexel_AlsoAlongAThinSide()
    {
        // 4 × 2, two channels: levels of 4 × 2, 2 × 1 and 1 × 1.
        byte[] top = [0, 10, 4, 20, 8, 30, 12, 40,
                      2, 10, 6, 20, 10, 30, 14, 40];
        var (levels, count) = MipChain.Build(top, 4, 2, 2);
        Assert.Equal(3, count);
        Assert.Equal(top, levels[..16]);
        Assert.Equal(new byte[] { 3, 15, 11, 35 }, levels[16..20]); // (0+4+2+6)/4, (8+12+10+14)/4
        Assert.Equal(new byte[] { 7, 25 }, levels[20..22]);         // one row left: the two texels averaged
        Assert.Equal(22, levels.Length);
    }
}
