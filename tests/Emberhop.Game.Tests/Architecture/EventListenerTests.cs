/*
 * Exercises the listener components as content authors set them up, with channels, rows and
 * responses written as JSON and loaded through a host. Row builds the JSON for one channel and its
 * calls, Build loads a scene with a CallRecorder and a listener made of such rows, and the
 * recorder's Calls list shows which responses ran and in what order. The tests cover when a
 * listener is registered under its binding mode, how bad or repeated rows are reported without
 * stopping the good ones, and how payloads are passed on. The caller of Build owns the returned
 * host and has to dispose of it.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using static Emberhop.Game.Tests.Architecture.ArchitectureFixture;

namespace Emberhop.Game.Tests.Architecture;

public class EventListenerTests
{
    /// <summary>
    /// Each tag becomes one call to Hit on the recorder, so Row("A", "a1", "a2") is a single row
    /// with two calls. An empty channel name writes a null event, which is how the tests author a
    /// row without a channel.
    /// </summary>
    private static string Row(string channel, params string[] tags) =>
        $$"""{"Event": {{(channel == "" ? "null" : $$"""{"asset": "{{channel}}"}""")}}, "Response": [{{string.Join(", ", tags.Select(t =>
            $$"""{"target": {"ref": "rec", "component": "CallRecorder"}, "method": "Hit", "value": "{{t}}"}"""))}}]}""";

    /// <summary>A scene with a recorder and one no-payload listener; channels A and B (A logs to the console).</summary>
    private static (HeadlessHost H, CallRecorder Rec, EventListenerNoParam Listener) Build(string listenerFields)
    {
        var h = Host(
            Asset("A", """{"type": "EventNoParam", "_logInConsole": true}"""),
            Asset("B", """{"type": "EventNoParam"}"""),
            Scene("S", $$"""
                {"objects": [
                  {"id": "rec", "components": [{"type": "CallRecorder"}]},
                  {"id": "listener", "name": "Listener", "components": [{"type": "EventListenerNoParam", {{listenerFields}} }]}
                ]}
                """));
        var scene = h.LoadScene("S");
        // Root objects are taken by position, so the recorder must stay first and the listener
        // second in the scene JSON.
        var rec = scene.GetRootObjects()[0].GetComponent<CallRecorder>()!;
        var listener = scene.GetRootObjects()[1].GetComponent<EventListenerNoParam>()!;
        return (h, rec, listener);
    }

    [Fact]
    public void Listener_AnswersEachChannelWithItsOwnResponseList()
    {
        var (h, rec, _) = Build($""" "m_eventResponses": [{Row("A", "a1", "a2")}, {Row("B", "b")}] """);
        using var _h = h;
        h.Get<EventNoParam>("B").Raise();
        Assert.Equal(["b"], rec.Calls);
        // Clears the recorder and the log so that what follows comes from channel A alone.
        rec.Calls.Clear();
        h.Log.Clear();
        h.Get<EventNoParam>("A").Raise();
        Assert.Equal(["a1", "a2"], rec.Calls);
        // A logs: the responses run first, then one line per authored call.
        Assert.Equal(["hit a1", "hit a2", "A => Hit", "A => Hit"], h.Log.Entries.Select(e => e.Message));
        // Entry 2 is the first line written for channel A, after the two from the recorder; its
        // context is the listener's object, so the console points to who answered.
        Assert.Equal("Listener", h.Log.Entries[2].ContextName);
    }

    [Fact]
    public void UntilDisableListener_IsCalledOnlyWhileEnabled()
    {
        var (h, rec, listener) = Build($""" "m_binding": "UNTIL_DISABLE", "m_eventResponses": [{Row("B", "b")}] """);
        using var _h = h;
        var b = h.Get<EventNoParam>("B");
        // Two ways of switching off are tried: the component's own flag here, and deactivating the
        // whole object further down. Both must end the registration.
        listener.Enabled = false;
        b.Raise();
        Assert.Empty(rec.Calls);
        listener.Enabled = true;
        b.Raise();
        Assert.Equal(["b"], rec.Calls);
        listener.SceneObject.SetActive(false);
        b.Raise();
        Assert.Single(rec.Calls);
    }

    [Fact]
    public void UntilDestroyListener_SwitchedOffAfterSubscribing_StillAnswers_UntilDestroyed()
    {
        var (h, rec, listener) = Build($""" "m_disableAfterSubscribing": true, "m_eventResponses": [{Row("B", "b")}] """);
        using var _h = h;
        var b = h.Get<EventNoParam>("B");
        // The object switched itself off after subscribing, yet with the default binding its
        // registration lasts until it is destroyed, so the raise below is still answered.
        Assert.False(listener.SceneObject.ActiveSelf);
        b.Raise();
        Assert.Equal(["b"], rec.Calls);
        EngineObject.DestroyImmediate(listener.SceneObject);
        Assert.Empty(b.Listeners);
    }

    [Fact]
    public void UntilDisableListener_SwitchedOffAfterSubscribing_DoesNotAnswer()
    {
        // Switching itself off counts as a disable, and in this mode that ends the registration
        // just made, so the listener is gone before the first raise.
        var (h, rec, listener) = Build($""" "m_binding": "UNTIL_DISABLE", "m_disableAfterSubscribing": true, "m_eventResponses": [{Row("B", "b")}] """);
        using var _h = h;
        h.Get<EventNoParam>("B").Raise();
        Assert.Empty(rec.Calls);
        Assert.False(listener.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ContainsCallToMethod_LogsEveryMatch_AndReportsWhetherThereWasOne()
    {
        var (h, _, listener) = Build($""" "m_eventResponses": [{Row("A", "a")}, {Row("B", "b")}] """);
        using var _h = h;
        h.Log.Clear();
        // Method names are matched by case, so "hit" finds nothing and logs nothing, although the
        // recorder's method is Hit.
        Assert.False(listener.ContainsCallToMethod("hit"));
        Assert.Empty(h.Log.Entries);
        // The search does not stop at the first match: both rows call Hit, so there is one line
        // for each channel, in row order.
        Assert.True(listener.ContainsCallToMethod("Hit"));
        Assert.Equal(["[Hit] is called by the event: [A]", "[Hit] is called by the event: [B]"], h.Log.Entries.Select(e => e.Message));
        Assert.All(h.Log.Entries, e => Assert.Same(listener.SceneObject, e.Context));
    }

    [Fact]
    public void EmptyRows_RegisterNothing()
    {
        // A listener without rows loads without failing, registers with no channel and finds no
        // calls.
        var (h, rec, listener) = Build(""" "m_eventResponses": [] """);
        using var _h = h;
        h.Get<EventNoParam>("A").Raise();
        Assert.Empty(rec.Calls);
        Assert.Empty(h.Get<EventNoParam>("A").Listeners);
        Assert.False(listener.ContainsCallToMethod("Hit"));
    }

    [Theory]
    [InlineData("duplicate")]
    [InlineData("missing")]
    public void BadRow_IsReportedWithTheObject_AndTheOtherRowsStillWork(string fault)
    {
        // The duplicate names channel A a second time, and the missing one has a null event.
        // Either way the bad row sits between two good ones, so the row after it proves that
        // loading went on.
        string bad = fault == "duplicate" ? Row("A", "a again") : Row("", "none");
        var (h, rec, listener) = Build($""" "m_eventResponses": [{Row("A", "a")}, {bad}, {Row("B", "b")}] """);
        using var _h = h;
        var error = Assert.Single(h.Log.At(LogLevel.Error));
        Assert.Same(listener.SceneObject, error.Context);
        h.Get<EventNoParam>("A").Raise();
        h.Get<EventNoParam>("B").Raise();
        // In the duplicate case the first row for A wins; "a again" must not appear.
        Assert.Equal(["a", "b"], rec.Calls);

        // Unregistering goes over the same rows, including the bad one, and must still release
        // both channels.
        listener.ToggleRegistration(false);
        Assert.Empty(h.Get<EventNoParam>("A").Listeners);
        Assert.Empty(h.Get<EventNoParam>("B").Listeners);
    }

    [Fact]
    public void SecondRegistration_RegistersWithEveryChannelFirst_ThenReportsTheRowsAlreadyIndexed()
    {
        var (h, rec, listener) = Build($""" "m_eventResponses": [{Row("A", "a")}, {Row("B", "b")}] """);
        using var _h = h;
        var a = h.Get<EventNoParam>("A");
        // Removes the listener on the channel's side only; the listener's own index of rows still
        // holds A.
        a.UnregisterListener(listener);
        h.Log.Clear();

        // Channel A gains the listener again, and B, which still had it, keeps a single entry.
        // Both rows are then reported because the listener's index already contains their events.
        listener.ToggleRegistration(true);

        Assert.Same(listener, Assert.Single(a.Listeners));
        Assert.Same(listener, Assert.Single(h.Get<EventNoParam>("B").Listeners));
        Assert.Equal(
            ["EventListenerNoParam on 'Listener': event 'A' is already registered; row 0 is ignored",
             "EventListenerNoParam on 'Listener': event 'B' is already registered; row 1 is ignored"],
            h.Log.At(LogLevel.Error).Select(e => e.Message));
        a.Raise();
        // The row indexed the first time is still the one that answers, and it runs once.
        Assert.Equal(["a"], rec.Calls);
    }

    [Fact]
    public void RaiseReachingAListenerThatDoesNotKnowTheChannel_IsLogged_AndTheRaiseGoesOn()
    {
        var (h, rec, listener) = Build($""" "m_eventResponses": [{Row("A", "a")}] """);
        using var _h = h;
        var b = h.Get<EventNoParam>("B");
        // Registered before the second listener, so it is called after it; that order shows
        // whether the raise survives the listener that fails first.
        var other = EventChannelTests.Listen(b, () => rec.Calls.Add("other"));
        // Registers directly with a channel that none of the listener's rows mention, so it has no
        // response to look up when B is raised.
        b.RegisterListener(listener);
        b.Raise();
        Assert.Equal(["other"], rec.Calls);
        Assert.Contains(h.Log.At(LogLevel.Error), e => e.Context == listener.SceneObject && e.Message.Contains("'B'"));
    }

    [Fact]
    public void VectorListeners_PassThePayloadOn_AndDebugRaiseSendsTheAuthoredValue()
    {
        using var h = Host(
            Asset("Aim", """{"type": "EventVector2", "_debugValue": [1, 2]}"""),
            Asset("Hit", """{"type": "EventVector3", "_debugValue": [4, 5, 6], "_logInConsole": true}"""),
            Scene("S", """
                {"objects": [
                  {"id": "rec", "components": [{"type": "CallRecorder"}]},
                  {"id": "l2", "components": [{"type": "EventListenerVector2", "m_eventResponses": [
                    {"m_event": {"asset": "Aim"}, "m_response": [{"target": {"ref": "rec", "component": "CallRecorder"}, "method": "Point", "dynamic": true}]}]}]},
                  {"id": "l3", "components": [{"type": "EventListenerVector3", "m_binding": "UNTIL_DISABLE", "m_eventResponses": [
                    {"m_event": {"asset": "Hit"}, "m_response": [{"target": {"ref": "rec", "component": "CallRecorder"}, "method": "Point3", "dynamic": true}]}]}]}
                ]}
                """));
        var scene = h.LoadScene("S");
        var rec = scene.GetRootObjects()[0].GetComponent<CallRecorder>()!;
        // The calls are authored as dynamic, so the recorder receives the raised vector and not an
        // authored value. DebugRaise needs no argument and sends the channel's _debugValue, hence
        // 1 2 and 4 5 6.
        h.Get<EventVector2>("Aim").Raise(new Vector2(7, 8));
        h.Get<EventVector2>("Aim").DebugRaise();
        h.Get<EventVector3>("Hit").DebugRaise();
        Assert.Equal(["v2 7 8", "v2 1 2", "v3 4 5 6"], rec.Calls);
        Assert.Contains(h.Log.Entries, e => e.Message == "Hit => Point3");

        var l3 = scene.GetRootObjects()[2].GetComponent<EventListenerVector3>()!;
        Assert.True(l3.ContainsCallToMethod("Point3"));
        // The vector listener follows the same binding rule as the one without a payload: disabled
        // in UNTIL_DISABLE mode, it leaves the count at 3.
        l3.Enabled = false;
        h.Get<EventVector3>("Hit").Raise(Vector3.One);
        Assert.Equal(3, rec.Calls.Count);
    }

    /// <summary>
    /// A null row and a row without m_event are both reported as having no event channel.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("""{"m_response": []}""")]
    public void VectorListener_ReportsABadRowLikeThePayloadlessOne_AndKeepsItsOtherRows(string badRow)
    {
        using var h = Host(
            Asset("Aim", """{"type": "EventVector2"}"""),
            Scene("S", $$"""
                {"objects": [
                  {"id": "rec", "components": [{"type": "CallRecorder"}]},
                  {"id": "l2", "name": "Aimer", "components": [{"type": "EventListenerVector2", "m_eventResponses": [ {{badRow}},
                    {"m_event": {"asset": "Aim"}, "m_response": [{"target": {"ref": "rec", "component": "CallRecorder"}, "method": "Point", "dynamic": true}]}]}]}
                ]}
                """));
        var scene = h.LoadScene("S");
        var rec = scene.GetRootObjects()[0].GetComponent<CallRecorder>()!;
        var error = Assert.Single(h.Log.At(LogLevel.Error));
        Assert.Equal("EventListenerVector2 on 'Aimer': row 0 has no event channel", error.Message);
        h.Get<EventVector2>("Aim").Raise(new Vector2(7, 8));
        Assert.Equal(["v2 7 8"], rec.Calls);
        // The search has to pass over the bad row 0 to find Point in row 1.
        Assert.True(scene.GetRootObjects()[1].GetComponent<EventListenerVector2>()!.ContainsCallToMethod("Point"));
    }

    [Fact]
    public void CopiedListener_RegistersItselfWithTheSameChannels()
    {
        var (h, rec, listener) = Build($""" "m_eventResponses": [{Row("B", "b")}] """);
        using var _h = h;
        // The copy registers itself as a second listener. Its call still targets the recorder,
        // which lies outside the copied object, so one raise records "b" twice.
        var copy = EngineObject.Instantiate(listener.SceneObject);
        var b = h.Get<EventNoParam>("B");
        Assert.Equal(2, b.Listeners.Count);
        b.Raise();
        Assert.Equal(["b", "b"], rec.Calls);
        // Destroying the copy removes only its own entry and leaves the listener it was copied
        // from registered.
        EngineObject.DestroyImmediate(copy);
        Assert.Same(listener, Assert.Single(b.Listeners));
    }
}
