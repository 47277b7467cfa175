/*
 * Plays the shipped Samples scene through its own buttons and reads the results from its labels,
 * so the content's wiring is tested together with the components. Click and Text find controls by
 * their path under the canvas, which ties these tests to the object names in the scene. Each test
 * loads the scene and steps one frame before the first click.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Architecture.Bindings;

namespace Emberhop.Game.Tests.Architecture.Samples;

public class SamplesSceneTests
{
    private static void Click(Scene scene, string button) => scene.Find("Canvas/controls/" + button)!.GetComponent<Button>()!.Click();

    private static string Text(Scene scene, string path) => scene.Find("Canvas/" + path)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Buttons_SpawnAndRemoveHoppers_AndTheCountFollows()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        var scene = h.LoadScene("Samples");
        h.Step();
        Click(scene, "spawn");
        Click(scene, "spawn");
        Click(scene, "spawn");
        Assert.Equal("3", Text(scene, "controls/count"));
        var list = h.Host.Assets.Get<PlayerScriptableList>("DemoSamplePlayers")!;
        // The oldest hopper is fetched beforehand, because the list no longer holds it after the
        // click.
        var first = list.Items[0];
        Click(scene, "destroyOldest");
        h.Step();
        Assert.Equal("2", Text(scene, "controls/count"));
        Assert.False(first.SceneObject.IsAlive());
        Assert.Empty(h.Log.At(LogLevel.Error));
    }

    [Fact]
    public void DamageUntilKnockedOut_WarnsAndStopsTheKeys_HealRestoresBoth()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        var scene = h.LoadScene("Samples");
        h.Step();
        var hero = scene.Find("Hero")!;
        var low = scene.Find("Canvas/stats/lowHealth")!;
        // Each click takes 20, so four bring 100 down to 20 and the fifth reaches 0. The sixth,
        // made when already knocked out, must leave it at 0.
        for (int i = 0; i < 4; i++) Click(scene, "damage");
        Assert.Equal("20", Text(scene, "stats/hpValue"));
        Assert.True(low.ActiveSelf);
        Assert.Equal("Ouch! The hopper took a hit.", Text(scene, "stats/status"));
        Click(scene, "damage");
        Assert.StartsWith("Knocked out", Text(scene, "stats/status"));
        Assert.Equal("OFF", Text(scene, "stats/gateState"));
        Click(scene, "damage");
        Assert.Equal("0", Text(scene, "stats/hpValue"));

        // The key stays down from here on, so after the heal the hero moves without a new press,
        // which shows that the gate alone had stopped it.
        h.Input.KeyDown(Key.D);
        h.StepFrames(20);
        Assert.Equal(0f, hero.Transform.Position.X);

        Click(scene, "heal");
        Assert.Equal("100", Text(scene, "stats/hpValue"));
        Assert.False(low.ActiveSelf);
        Assert.Equal("ON", Text(scene, "stats/gateState"));
        h.StepFrames(20);
        Assert.True(hero.Transform.Position.X > 0.5f);
        Assert.Matches(@"^\(\d\.\d, 0\.0\)$", Text(scene, "stats/inputReadout"));
    }
}
