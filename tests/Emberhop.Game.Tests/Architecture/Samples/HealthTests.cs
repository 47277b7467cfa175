/*
 * Drives a health component through a headless scene and checks which damage and death events it
 * raises as its float variable changes. Build loads a scene from inline JSON with a recorder
 * object and a hero; the recorder's listeners turn each raised channel into a tag in its call
 * list. The tests then write the variable directly, or call Kill, and compare the list, whose
 * order shows the order of the events.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Game.Tests.Architecture;
using static Emberhop.Game.Tests.Architecture.ArchitectureFixture;

namespace Emberhop.Game.Tests.Architecture.Samples;

public class HealthTests
{
    private static string Listener(string channel, string tag) =>
        $$"""{"type": "EventListenerNoParam", "m_eventResponses": [{"Event": {"asset": "{{channel}}"}, "Response": [{"target": {"ref": "rec", "component": "CallRecorder"}, "method": "Hit", "value": "{{tag}}"}]}]}""";

    /// <summary>A recorder hearing the damaged and death channels, and a health of maximum 100.</summary>
    private static (HeadlessHost H, Health Health, FloatVariable Hp, CallRecorder Rec) Build(string hpAsset = """{"type": "FloatVariable"}""", bool withDamageChannel = true)
    {
        // The fragment brings its own leading comma, so leaving it empty still gives valid JSON
        // and a health with no damage channel.
        var damaged = withDamageChannel ? """, "_onPlayerDamaged": {"asset": "Damaged"}""" : "";
        // The scene text takes three dollar signs because its JSON closes two objects in a row,
        // and a double brace would otherwise be read as interpolation.
        var h = Host(
            Asset("Hp", hpAsset),
            Asset("Damaged", """{"type": "EventNoParam"}"""),
            Asset("Death", """{"type": "EventNoParam"}"""),
            Scene("S", $$$"""
                {"objects": [
                  {"id": "rec", "components": [{"type": "CallRecorder"}, {{{Listener("Damaged", "damaged")}}}, {{{Listener("Death", "death")}}}]},
                  {"id": "hero", "components": [{"type": "Health", "_currentHealth": {"asset": "Hp"},
                    "_maxHealth": {"UseConstant": true, "ConstantValue": 100}{{{damaged}}}, "_onPlayerDeath": {"asset": "Death"}}]}
                ]}
                """));
        var roots = h.LoadScene("S").GetRootObjects();
        // The indices follow the order of the objects in the JSON: the recorder is 0 and the hero
        // is 1.
        return (h, roots[1].GetComponent<Health>()!, h.Get<FloatVariable>("Hp"), roots[0].GetComponent<CallRecorder>()!);
    }

    [Fact]
    public void Health_DropsRaiseDamageThenDeath_AndARiseRaisesNothing()
    {
        var (h, health, hp, rec) = Build();
        // A deconstructed tuple can't be declared with using, so a second name disposes the host
        // when the test ends.
        using var _h = h;
        Assert.Equal(100f, hp.Value);
        Assert.Empty(rec.Calls);
        hp.Value = 60;
        Assert.Equal(["damaged"], rec.Calls);
        Assert.Equal(0.6f, health.Ratio);
        // The drop from 60 to 0 adds death alone; a killing hit is not also reported as damage.
        hp.Value = 0;
        Assert.Equal(["damaged", "death"], rec.Calls);
        Assert.True(health.IsDead);
        hp.Value = 50;
        Assert.Equal(["damaged", "death"], rec.Calls);
        Assert.False(health.IsDead);
    }

    [Fact]
    public void Kill_RaisesDeathOnce_AndAtZeroAlreadyNothing()
    {
        var (h, health, hp, rec) = Build();
        using var _h = h;
        health.Kill();
        Assert.Equal(0f, hp.Value);
        Assert.Equal(["death"], rec.Calls);
        health.Kill();
        Assert.Equal(["death"], rec.Calls);
    }

    [Fact]
    public void WithoutDamageChannel_DamageIsSilent_ButDeathIsRaised()
    {
        var (h, _, hp, rec) = Build(withDamageChannel: false);
        using var _h = h;
        hp.Value = 40;
        Assert.Empty(rec.Calls);
        // Going from 40 to -10 skips zero itself, so death has to be raised for a value below zero
        // too.
        hp.Value = -10;
        Assert.Equal(["death"], rec.Calls);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }

    [Theory]
    [InlineData(100)] // the reset changes nothing, so the variable's own previous value is still its zero
    [InlineData(150)] // the reset is a drop, heard before the component listens
    public void VariableAlreadyAtOrAboveMaximum_RaisesNothingAtCreation_AndStillReportsTheFirstHit(int stored)
    {
        var (h, _, hp, rec) = Build($$"""{"type": "FloatVariable", "m_value": {{stored}}}""");
        using var _h = h;
        Assert.Equal(100f, hp.Value);
        Assert.Empty(rec.Calls);
        // A drop from 100 to 70 must count as damage even though creation raised nothing.
        hp.Value = 70;
        Assert.Equal(["damaged"], rec.Calls);
    }

    [Fact]
    public void DestroyedHealth_NoLongerRaises()
    {
        var (h, health, hp, rec) = Build();
        using var _h = h;
        EngineObject.DestroyImmediate(health.SceneObject);
        hp.Value = 0;
        Assert.Empty(rec.Calls);
    }
}
