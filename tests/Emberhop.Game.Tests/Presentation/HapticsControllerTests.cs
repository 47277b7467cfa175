/*
 * Checks the static HapticsController.Vibrate call against a fake device that counts motor
 * commands. A controller component has to be created first, because its creation records in a
 * static field whether the device is supported, and Vibrate stays silent until then. Make installs
 * the fake device and builds a data asset, and each test adds the controller itself when it needs
 * one. The last test instead loads a data asset from JSON through a scene probe.
 */
using Emberhop.Engine;
using Emberhop.Engine.Haptics;

namespace Emberhop.Game.Tests.Presentation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because they
/// share static state.
/// </summary>
[Collection(StaticsCollection.Name)]
public class HapticsControllerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the statics are reset before every one.
    /// </summary>
    public HapticsControllerTests() => StaticsCollection.Reset();

    internal sealed class Pad(bool supported) : IHapticsDevice
    {
        public int Calls;
        public bool IsSupported => supported;
        public void SetMotors(float low, float high) => Calls++;
    }

    private static (HeadlessHost, Pad, HapticsData) Make(bool supported, HapticsKind kind = HapticsKind.HeavyImpact)
    {
        var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var pad = new Pad(supported);
        // The fake goes in before a test adds a controller, so support is judged on this device.
        h.Host.GetSystem<HapticsSystem>().Device = pad;
        var data = DataAsset.Create<HapticsData>("Land");
        data._hapticsType = kind;
        return (h, pad, data);
    }

    [Fact]
    public void Vibrate_WithoutAController_NeverVibrates_EvenOnADeviceThatCan()
    {
        var (h, pad, data) = Make(supported: true);
        using var _ = h;
        HapticsController.Vibrate(data);
        Assert.Equal(0, pad.Calls);
    }

    [Theory]
    [InlineData(true, HapticsKind.HeavyImpact, true)]
    [InlineData(true, HapticsKind.Selection, true)]
    [InlineData(false, HapticsKind.HeavyImpact, false)]
    [InlineData(false, HapticsKind.Failure, false)]
    public void Vibrate_AfterAControllerIsCreated_PlaysOnlyWhereSupported(bool supported, HapticsKind kind, bool vibrates)
    {
        var (h, pad, data) = Make(supported, kind);
        using var _ = h;
        new SceneObject("Haptics").AddComponent<HapticsController>();

        HapticsController.Vibrate(data);

        Assert.Equal(supported, HapticsController._isSupported);
        // Only whether the motors ran is compared, so a kind may issue several motor commands.
        Assert.Equal(vibrates, pad.Calls > 0);
        Assert.Equal(vibrates, h.Host.GetSystem<HapticsSystem>().IsPlaying);
    }

    [Fact]
    public void Vibrate_IsIgnoredWhileTheGlobalSwitchIsOff()
    {
        var (h, pad, data) = Make(supported: true);
        using var _ = h;
        new SceneObject("Haptics").AddComponent<HapticsController>();
        Haptics.Enabled = false;

        HapticsController.Vibrate(data);

        Assert.Equal(0, pad.Calls);
    }

    [Fact]
    public void Vibrate_WithNoData_LogsAnErrorAndReturns()
    {
        var (h, pad, _) = Make(supported: true);
        using var __ = h;
        new SceneObject("Haptics").AddComponent<HapticsController>();

        // An exception here would fail the test, so a null asset must be reported by exactly one
        // logged error.
        HapticsController.Vibrate(null!);

        Assert.Equal(0, pad.Calls);
        Assert.Equal(1, h.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void HapticsData_FromContent_ReadsItsKindByName()
    {
        var files = new Dictionary<string, string>
        {
            ["assets/Haptics/LandHaptics.json"] = """{ "type": "HapticsData", "_hapticsType": "MediumImpact" }""",
            ["scenes/S.json"] = """{ "objects": [ { "name": "Probe", "components": [ { "type": "HapticsProbe", "Data": { "asset": "LandHaptics" } } ] } ] }""",
        };
        using var h = HeadlessHost.WithContent(files);
        // The probe's reference names the asset by its file name, without folder or extension.
        h.LoadScene("S");
        var probe = EngineObject.FindObjectOfType<HapticsProbe>()!;
        Assert.Equal(HapticsKind.MediumImpact, probe.Data!.HapticsType);
    }
}

/// <summary>
/// The scene JSON refers to this type and its Data field by name, so renaming either means changing
/// that text too.
/// </summary>
public sealed class HapticsProbe : Behaviour
{
    public HapticsData? Data;
}
