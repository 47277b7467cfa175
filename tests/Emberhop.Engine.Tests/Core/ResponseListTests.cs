using Emberhop.Engine;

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
        void Second() => s.Calls.Add("second");
        s._response.AddListener(() => s.Calls.Add("first"));
        s._response.AddListener(Second);
        s._response.Invoke();
        s._response.RemoveListener(Second);
        s._response.Invoke();
        Assert.Equal(["persistent", "first", "second", "persistent", "first"], s.Calls);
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
        a._typed.Invoke(2);
        Assert.False(b.ActiveSelf);
        Assert.Equal(2, b.GetComponent<Settings>()!.Received);
        EngineObject.DestroyImmediate(b);
        a._typed.Invoke(3);
        Assert.Empty(h.Log.Entries);
    }
}
