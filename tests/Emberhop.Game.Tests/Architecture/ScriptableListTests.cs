/*
 * Tests the list assets that hold a set of distinct items and report their changes through events.
 * Most tests create a list directly and, where the events matter, attach an Events recorder that
 * turns them into short strings. The last one loads a list through scenes to check what happens to
 * its content between loads.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using static Emberhop.Game.Tests.Architecture.ArchitectureFixture;

namespace Emberhop.Game.Tests.Architecture;

// The sample marker, not the gameplay character of the same name.
using Player = Corvane.ScriptableArchitecture.Player;

public class ScriptableListTests
{
    /// <summary>
    /// Writes additions as +item, removals as -item and clearing as the word clear, all into one
    /// log, so a test can check kind, order and number together. It hears just what happens after
    /// its construction, so tests fill the list first when those additions don't matter.
    /// </summary>
    private sealed class Events<T>
    {
        public readonly List<string> Log = new();

        public Events(ScriptableList<T> list)
        {
            list.OnItemAdded += x => Log.Add($"+{x}");
            list.OnItemRemoved += x => Log.Add($"-{x}");
            list.OnClear += () => Log.Add("clear");
        }
    }

    [Fact]
    public void Add_KeepsOneEntryPerComponent_AndNotifiesOnce()
    {
        using var h = new HeadlessHost();
        var list = DataAsset.Create<PlayerScriptableList>("Players");
        var events = new Events<Player>(list);
        var a = new SceneObject("a").AddComponent<Player>();
        var b = new SceneObject("b").AddComponent<Player>();
        // Taken before the first Add, so the later comparison proves that Items shows changes made
        // afterwards.
        var items = list.Items;
        list.Add(a);
        list.Add(a);
        list.Add(b);
        Assert.Equal([a, b], items); // the live list, not a copy
        Assert.Equal(2, events.Log.Count);
    }

    [Fact]
    public void Remove_OfAnAbsentItem_DoesNothing_AndOfAListedOneNotifies()
    {
        using var h = new HeadlessHost();
        var list = DataAsset.Create<Vector3ScriptableList>("Points");
        list.Add(Vector3.One);
        var events = new Events<Vector3>(list);
        list.Remove(Vector3.Zero);
        Assert.Empty(events.Log);
        list.Remove(Vector3.One);
        Assert.Equal(["-<1, 1, 1>"], events.Log);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Clear_NotifiesOnClearOnce_AndNeverOnItemRemoved()
    {
        using var h = new HeadlessHost();
        var list = DataAsset.Create<Vector3ScriptableList>("Points");
        list.Add(Vector3.UnitX);
        list.Add(Vector3.UnitY);
        list.Add(Vector3.UnitZ);
        var events = new Events<Vector3>(list);
        list.Clear();
        Assert.Equal(["clear"], events.Log);
        Assert.Equal(0, list.Count);
    }

    /// <summary>
    /// The held point has z = 3, and an added point is dropped if it equals a held one. There is no
    /// tolerance, so 3.0001 counts as new. Comparison follows the == operator: 0 and -0 are the
    /// same, while NaN differs from itself and is added twice.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 3f, false)]
    [InlineData(1f, 1f, 3.0001f, true)]
    [InlineData(0f, -0f, 3f, false)]
    [InlineData(float.NaN, float.NaN, 3f, true)]
    public void Vector3List_ComparesPointsExactly(float heldX, float addedX, float addedZ, bool added)
    {
        using var h = new HeadlessHost();
        var list = DataAsset.Create<Vector3ScriptableList>("Points");
        list.Add(new Vector3(heldX, 2f, 3f));
        list.Add(new Vector3(addedX, 2f, addedZ));
        Assert.Equal(added ? 2 : 1, list.Count);
    }

    [Fact]
    public void FailingSubscriber_LeavesTheListChanged()
    {
        using var h = new HeadlessHost();
        var list = DataAsset.Create<Vector3ScriptableList>("Points");
        // The item is stored before subscribers are told, so the exception reaches the caller of
        // Add but the entry stays.
        list.OnItemAdded += _ => throw new InvalidOperationException();
        Assert.Throws<InvalidOperationException>(() => list.Add(Vector3.One));
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void ListLoadedFromContent_StartsEmpty_AndIsEmptiedAgainWhenLoadedAnew()
    {
        // The asset is written with two entries to show that they don't appear in the loaded list.
        // Scene B doesn't refer to the list, so going through it lets the asset go and the second
        // load of A makes a new instance.
        using var h = Host(
            Asset("Points", """{"type": "Vector3ScriptableList", "m_items": [[1, 2, 3], [4, 5, 6]]}"""),
            Scene("A", """{"objects": [{"components": [{"type": "VariableResetter", "_scriptableLists": [{"asset": "Points"}]}]}]}"""),
            Scene("B", """{"objects": []}"""));
        h.LoadScene("A");
        var first = h.Get<Vector3ScriptableList>("Points");
        Assert.Equal(0, first.Count);
        // This entry gives the first instance content that must not turn up in the second one.
        first.Add(Vector3.One);
        h.LoadScene("B");
        h.LoadScene("A");
        var second = h.Get<Vector3ScriptableList>("Points");
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Count);
    }
}
