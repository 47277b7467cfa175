/*
 * Tests response lists, which hold calls declared in scene JSON along with listeners added at run
 * time. Most tests load a small scene through HeadlessHost, take its Settings component, invoke
 * the list and check what the targets received. The last one builds lists directly, with no scene,
 * to pin down removal. Between them they cover call order, binding to objects and assets at load,
 * destroyed targets and allocation.
 */
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.Tests.Content;

namespace Emberhop.Engine.Tests.Core;

public class ResponseListTests
{
    [Fact]
    public void PersistentCallsRunFirst_ThenRuntimeListenersInOrder_AndRemovedOnesAreSkipped()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
            { "objects": [ { "id": "a", "components": [ { "type": "Settings",
                "_response": [ { "target": {"ref": "a", "component": "Settings"}, "method": "Say", "value": "persistent" } ] } ] } ] }
            """,
        });
        var s = h.LoadScene("S").Find("a")!.GetComponent<Settings>()!;
        // A named local function lets RemoveListener be given a delegate equal to the one that was
        // added; the lambda below leaves nothing to remove it by.
        void Second() => s.Calls.Add("second");
        s._response.AddListener(() => s.Calls.Add("first"));
        s._response.AddListener(Second);
        s._response.Invoke();
        s._response.RemoveListener(Second);
        s._response.Invoke();
        Assert.Equal(["persistent", "first", "second", "persistent", "first"], s.Calls);
    }

    [Fact]
    public void ACallOnAnAsset_LoadsTheAsset_AndAnUnresolvableOneFailsTheLoad()
    {
        // The two scenes differ in the call's value: "Bad" passes 3 to Bump, which takes no
        // argument.
        var files = new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
            { "objects": [ { "id": "a", "components": [ { "type": "Settings",
                "_response": [ { "target": {"asset": "Counter"}, "method": "Bump" } ] } ] } ] }
            """,
            ["scenes/Bad.json"] = """
            { "objects": [ { "id": "a", "components": [ { "type": "Settings",
                "_response": [ { "target": {"asset": "Counter"}, "method": "Bump", "value": 3 } ] } ] } ] }
            """,
            ["assets/Counter.json"] = """{ "type": "CountingAsset", "m_value": 5 }""",
        };
        using var h = HeadlessHost.WithContent(files);
        var s = h.LoadScene("S").Find("a")!.GetComponent<Settings>()!;
        // Checked before the first Invoke, so it is loading the scene that brings the asset in.
        Assert.True(h.Host.Assets.IsLoaded("Counter"));
        s._response.Invoke();
        s._response.Invoke();
        // The asset starts at 5 and Bump ran twice, giving 7.
        Assert.Equal(7, h.Host.Assets.Get<CountingAsset>("Counter")!.m_value);
        // The mismatch surfaces while the scene loads, not when the response is first invoked.
        var e = Assert.Throws<ContentException>(() => h.LoadScene("Bad"));
        Assert.Contains("CountingAsset.Bump does not take one argument", e.Message);
    }

    [Fact]
    public void CallsOnADestroyedTarget_AreSkipped()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
            { "objects": [ { "id": "a", "components": [ { "type": "Settings",
                "_typed": [ { "target": {"ref": "b", "component": "Settings"}, "method": "Add", "dynamic": true },
                            { "target": {"ref": "b"}, "method": "SetActive", "value": false } ] } ] },
                           { "id": "b", "components": [ { "type": "Settings" } ] } ] }
            """,
        });
        var scene = h.LoadScene("S");
        var a = scene.Find("a")!.GetComponent<Settings>()!;
        var b = scene.Find("b")!;
        // The dynamic call passes the invoked 2 on to Add, while the fixed one passes its stored
        // false to SetActive.
        a._typed.Invoke(2);
        Assert.False(b.ActiveSelf);
        Assert.Equal(2, b.GetComponent<Settings>()!.Received);
        // Both calls lose their target here, one aiming at the component and one at the object.
        // The next Invoke must neither throw nor log.
        EngineObject.DestroyImmediate(b);
        a._typed.Invoke(3);
        Assert.Empty(h.Log.Entries);
    }

    [Fact]
    public void ATypedList_WithFixedAndDynamicCalls_InvokesWithoutAllocating_EvenForMethodsThatReturnAValue()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
            { "objects": [ { "id": "a", "components": [ { "type": "Settings",
                "_typed": [ { "target": {"ref": "a", "component": "Settings"}, "method": "Add", "value": 10 },
                            { "target": {"ref": "a", "component": "Settings"}, "method": "Add", "dynamic": true },
                            { "target": {"ref": "a", "component": "Settings"}, "method": "AddAndTell", "dynamic": true },
                            { "target": {"ref": "a", "component": "Settings"}, "method": "AddAndTell", "value": 100 } ] } ] } ] }
            """,
        });
        var a = h.LoadScene("S").Find("a")!.GetComponent<Settings>()!;
        a._typed.Invoke(1);
        // The calls add 10 (fixed), 1 and 1 (dynamic) and 100 (fixed), which makes 112. This first
        // Invoke also gets one-time work done before the measurement.
        Assert.Equal(112, a.Received);
        // One hundred invokes with changing values must allocate zero bytes, which rules out
        // boxing the int argument or the value that AddAndTell returns.
        Assert.Equal(0, Emberhop.Testing.SteadyAllocation.Bytes(() => { for (int i = 0; i < 100; i++) a._typed.Invoke(i); }));
    }

    [Fact]
    public void RemoveListener_DropsOnlyTheFirstMatch_KeepsOrder_AndSparesAnInvokeUnderWay()
    {
        var list = new ResponseList();
        var calls = new List<string>();
        void A() => calls.Add("a");
        void B() => calls.Add("b");
        void C() => calls.Add("c");
        // B removes C while the list is being walked: this walk still reaches C, the next does not.
        void RemoveC() { calls.Add("x"); list.RemoveListener(C); }
        list.AddListener(A);
        list.AddListener(B);
        list.AddListener(RemoveC);
        list.AddListener(C);
        list.AddListener(B);
        // This walk gives a, b, x, c, b. C is still reached, although RemoveC has taken it out of
        // the list by then.
        list.Invoke();
        // Drops the B at the front and keeps the later one, leaving A, RemoveC, B, so the next
        // walk gives a, x, b.
        list.RemoveListener(B);
        list.Invoke();
        list.RemoveListener(A);
        list.RemoveListener(RemoveC);
        list.RemoveListener(B);
        // B is already gone, so this removal finds no match and must do nothing. The Invoke that
        // follows walks an empty list and adds no entry.
        list.RemoveListener(B);
        list.Invoke();
        Assert.Equal(["a", "b", "x", "c", "b", "a", "x", "b"], calls);

        var typed = new ResponseList<int>();
        int sum = 0;
        void Add(int v) => sum += v;
        void Twice(int v) => sum += 2 * v;
        typed.AddListener(Add);
        typed.AddListener(Twice);
        typed.AddListener(Add);
        // Leaves Twice and Add, so invoking with 1 gives 2 + 1 = 3. Dropping both matches would
        // give 2, and dropping neither would give 4.
        typed.RemoveListener(Add);
        typed.Invoke(1);
        Assert.Equal(3, sum);
    }
}
