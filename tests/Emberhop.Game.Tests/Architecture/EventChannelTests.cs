/*
 * Fixes the rules by which event channels call their listeners, and those by which value
 * references choose between a constant and a variable. Listeners register when their object
 * becomes active, and a raise walks from the last registered back to the first. Several tests
 * change the list or raise again from inside a response, since that is where the walk could skip,
 * repeat or run out of range. A HeadlessHost is created before any listener, and after
 * Application.Quit a raise reaches nobody. Listen is also used by the listener tests.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

namespace Emberhop.Game.Tests.Architecture;

public class EventChannelTests
{
    /// <summary>A listener on a fresh object whose only row runs <paramref name="onRaise"/>.</summary>
    internal static EventListenerNoParam Listen(EventNoParam channel, Action onRaise, string name = "L")
    {
        // The object is inactive while the row is filled in, because the listener registers with
        // the channels in its rows when the object is activated.
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var listener = obj.AddComponent<EventListenerNoParam>();
        var response = new ResponseList();
        response.AddListener(onRaise);
        listener.m_eventResponses = [new EventListenerNoParam.EventResponse { Event = channel, Response = response }];
        obj.SetActive(true);
        return listener;
    }

    [Fact]
    public void Raise_CallsListenersFromTheLastRegisteredToTheFirst()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventNoParam>("End");
        var calls = new List<string>();
        foreach (var n in new[] { "A", "B", "C" }) Listen(ch, () => calls.Add(n), n);
        ch.Raise();
        Assert.Equal(["C", "B", "A"], calls);
    }

    [Fact]
    public void PayloadChannel_CallsEachListenerOnceWithThePayload_FromTheLastRegisteredToTheFirst()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventVector3>("Hit");
        var calls = new List<string>();
        EventListenerVector3? a = null;
        foreach (var n in new[] { "A", "B", "C" })
        {
            var obj = new SceneObject(n);
            obj.SetActive(false);
            var listener = obj.AddComponent<EventListenerVector3>();
            var response = new ResponseEvents.Vector3();
            response.AddListener(v => calls.Add($"{n} {v.X}"));
            listener.m_eventResponses = [new EventListenerVector3.EventResponse { m_event = ch, m_response = response }];
            obj.SetActive(true);
            // Keeps the first listener, A, for the second registration below.
            a ??= listener;
        }
        // Registering A again must neither add a fourth entry nor move A to the end; a move would
        // make A the first to be called.
        ch.RegisterListener(a!);
        Assert.Equal(3, ch.Listeners.Count);

        ch.Raise(new Vector3(2, 0, 0));
        Assert.Equal(["C 2", "B 2", "A 2"], calls);

        Application.Quit();
        ch.Raise(Vector3.One);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void RegisteringTwice_KeepsOneEntry_AndUnregisteringAStrangerDoesNothing()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventNoParam>("End");
        var other = DataAsset.Create<EventNoParam>("Other");
        int calls = 0;
        var l = Listen(ch, () => calls++);
        ch.RegisterListener(l);
        // The listener was not registered with this channel, so nothing may happen here, and its
        // entry in the first channel has to stay.
        other.UnregisterListener(l);
        ch.Raise();
        Assert.Single(ch.Listeners);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Raise_WhileTheGameIsNotPlaying_CallsNobody()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventNoParam>("End");
        int calls = 0;
        Listen(ch, () => calls++);
        Application.Quit();
        ch.Raise();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void NestedRaise_RunsOverTheWholeListBeforeTheOuterRaiseGoesOn()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventNoParam>("End");
        var calls = new List<string>();
        bool nested = false;
        Listen(ch, () => calls.Add("A"), "A");
        Listen(ch, () =>
        {
            calls.Add("B");
            // The nested raise reaches B again, and without this flag it would recurse without
            // end. The outer raise calls C and B, the nested one then runs C, B and A in full, and
            // only after that does the outer raise reach A.
            if (nested) return;
            nested = true;
            ch.Raise();
        }, "B");
        Listen(ch, () => calls.Add("C"), "C");
        ch.Raise();
        Assert.Equal(["C", "B", "C", "B", "A", "A"], calls);
    }

    [Fact]
    public void ListenerAddedDuringARaise_WaitsForTheNextRaise()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventNoParam>("End");
        var calls = new List<string>();
        bool added = false;
        Listen(ch, () =>
        {
            calls.Add("A");
            if (added) return;
            added = true;
            // The new listener lands at the end of the list, behind the point the current raise
            // has reached, so it is not called now. In the second raise it comes first because it
            // is the last registered, which gives A, late, A.
            Listen(ch, () => calls.Add("late"), "late");
        }, "A");
        ch.Raise();
        ch.Raise();
        Assert.Equal(["A", "late", "A"], calls);
    }

    [Fact]
    public void ListenersRemovedBeforeTheirTurn_AreSkipped_AndNoListenerIsCalledTwice()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventNoParam>("End");
        var calls = new List<string>();
        EventListenerNoParam? a = null, b = null;
        a = Listen(ch, () => calls.Add("A"), "A");
        b = Listen(ch, () => calls.Add("B"), "B");
        Listen(ch, () => calls.Add("C"), "C");
        // D is called first and removes A and B, which shrinks the list from four entries to C and
        // D. The next index, 2, is then past the end, and falling back to the last entry would
        // call D again; the raise has to go on with C and finish without an error.
        Listen(ch, () =>
        {
            calls.Add("D");
            ch.UnregisterListener(a);
            ch.UnregisterListener(b);
        }, "D");
        ch.Raise();
        Assert.Equal(["D", "C"], calls);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }

    [Fact]
    public void ListenerRemovingItselfDuringARaise_LeavesTheOthersCalled()
    {
        using var h = new HeadlessHost();
        var ch = DataAsset.Create<EventNoParam>("End");
        var calls = new List<string>();
        Listen(ch, () => calls.Add("A"), "A");
        EventListenerNoParam? b = null;
        // B leaves the list during its own call. A must still get its turn in the first raise, and
        // the second raise finds only A.
        b = Listen(ch, () => { calls.Add("B"); ch.UnregisterListener(b!); }, "B");
        ch.Raise();
        ch.Raise();
        Assert.Equal(["B", "A", "A"], calls);
    }

    [Fact]
    public void References_ReadAndWriteTheConstantOrTheVariable()
    {
        using var h = new HeadlessHost();
        var variable = FloatVariable.CreateInstance("Speed", 2f);
        int notified = 0;
        variable.OnValueChanged += _ => notified++;

        // With a constant and a variable both present, the constant is used for reading and for
        // writing, so the variable keeps 2 and its handler is not notified.
        var constant = new FloatReference(5f) { Variable = variable };
        constant.Value = 6f;
        float read = constant;
        Assert.Equal(6f, read);
        Assert.Equal(2f, variable.Value);

        var byVariable = new FloatReference { Variable = variable };
        byVariable.Value = 3f;
        Assert.Equal(3f, (float)byVariable);
        // The one notification comes from the write through byVariable, which shows that the
        // constant write above did not touch the variable.
        Assert.Equal(1, notified);

        // Without an argument a reference expects a variable; the constructor that takes a value
        // is what switches it to the constant.
        var ints = new IntReference();
        Assert.False(ints.UseConstant);
        Assert.Equal(0, ints.ConstantValue);
        Assert.Equal(4, (int)new IntReference(4));
    }

    [Fact]
    public void Reference_WithNeitherConstantNorVariable_FailsWithAnEmptyReferenceError()
    {
        var r = new IntReference();
        // Reading and writing both fail when there is nothing to refer to, and the message names
        // the reference type so that the faulty field can be found.
        var e = Assert.Throws<NullReferenceException>(() => r.Value);
        Assert.Contains("IntReference", e.Message);
        Assert.Throws<NullReferenceException>(() => new FloatReference().Value = 1f);
    }
}
