/*
 * Tests the two halves of movement: a writer that copies the input axes into a vector variable
 * while a gate is true, and a mover that reads such a variable to shift its object. The variable
 * is their link, so each half is tested alone by setting or reading it. Components are added to
 * inactive objects and activated once their fields are set.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Game.Tests.Architecture.Bindings;

namespace Emberhop.Game.Tests.Architecture.Samples;

public class MovementTests
{
    /// <summary>
    /// Speed 2 over half a second gives a factor of 1, so the offset equals the input: (0.5, 0.5)
    /// takes (3, 2, 1) to (3.5, 2, 1.5). The input is not normalised, or that diagonal would move
    /// about 0.71 on each axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    public void Move_GoesAlongWorldXAndZ_AtSpeedTimesDeltaTime_AndKeepsItsHeight(float ix, float iy, float dx, float dz)
    {
        using var f = new BindingFixture();
        var inputs = f.Asset<Vector2Variable>("Inputs");
        inputs.Value = new Vector2(ix, iy);
        var obj = f.Inactive("Mover");
        obj.Transform.Position = new Vector3(3, 2, 1);
        var move = obj.AddComponent<Move>();
        move._inputs = inputs;
        move._speed = new FloatReference(2);
        BindingFixture.Activate(move);
        // Frames are clamped to a third of a second, so half a second is two quarter-second frames.
        f.H.Step(0.25f);
        f.H.Step(0.25f);
        var p = obj.Transform.Position;
        Assert.Equal(3 + dx, p.X, 1e-5f);
        Assert.Equal(2f, p.Y);
        Assert.Equal(1 + dz, p.Z, 1e-5f);
    }

    [Fact]
    public void Move_PassesEachInputChangeOn()
    {
        using var f = new BindingFixture();
        var inputs = f.Asset<Vector2Variable>("Inputs");
        var changed = f.Asset<EventVector2>("Changed");
        var obj = f.Inactive("Mover");
        var listener = obj.AddComponent<EventListenerVector2>();
        var response = new ResponseEvents.Vector2();
        var heard = new List<Vector2>();
        response.AddListener(heard.Add);
        // The listener hears the same channel that the mover raises, so the list collects what was
        // passed on, in order.
        listener.m_eventResponses = [new EventListenerVector2.EventResponse { m_event = changed, m_response = response }];
        var move = obj.AddComponent<Move>();
        move._inputs = inputs;
        move._onInputChanged = changed;
        BindingFixture.Activate(move);
        inputs.Value = new Vector2(1, 0);
        // Writing an equal value is not a change, so this second (1, 0) must not be heard.
        inputs.Value = new Vector2(1, 0);
        inputs.Value = new Vector2(0, -1);
        Assert.Equal([new Vector2(1, 0), new Vector2(0, -1)], heard);
    }

    [Fact]
    public void InputWriter_WritesTheAxes_WhileTheGateIsTrue()
    {
        using var f = new BindingFixture();
        var gate = f.Asset<BoolVariable>("Gate");
        gate.Value = true;
        var inputs = f.Asset<Vector2Variable>("Inputs");
        var writer = f.Inactive("Writer").AddComponent<InputWriter>();
        writer._inputsEnabled = gate;
        writer._inputs = inputs;
        BindingFixture.Activate(writer);
        f.H.Input.KeyDown(Key.D);
        f.H.Input.KeyDown(Key.S);
        // The thirty frames give the axes time to build up past the 0.9 checked below.
        f.H.StepFrames(30);
        Assert.Equal(new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")), inputs.Value);
        Assert.True(inputs.Value.X > 0.9f && inputs.Value.Y < -0.9f);
    }

    /// <summary>
    /// With false the gate exists but keeps its initial false value; with true the writer has no
    /// gate at all. Both must block writing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InputWriter_KeepsTheLastInput_WhenTheGateIsFalseOrUnset(bool gateUnset)
    {
        using var f = new BindingFixture();
        var gate = f.Asset<BoolVariable>("Gate");
        var inputs = f.Asset<Vector2Variable>("Inputs");
        // This start value differs from zero and from what the A key would give, so both clearing
        // and overwriting it would be noticed.
        inputs.Value = new Vector2(0.25f, 0.5f);
        var writer = f.Inactive("Writer").AddComponent<InputWriter>();
        writer._inputsEnabled = gateUnset ? null : gate;
        writer._inputs = inputs;
        BindingFixture.Activate(writer);
        f.H.Input.KeyDown(Key.A);
        f.H.StepFrames(10);
        Assert.Equal(new Vector2(0.25f, 0.5f), inputs.Value);
    }
}
