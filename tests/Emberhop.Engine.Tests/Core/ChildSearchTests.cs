/*
 * Checks component searches down a tree of scene objects, above all how inactive objects affect
 * them. Tree builds Root, Parent and Child in a line with one Counter on Child, and Search runs
 * the single and the plural lookup with the same arguments, so a test can demand the same answer
 * of both. The remaining tests cover a search made from a creation hook and lookups by interface.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class ChildSearchTests
{
    private sealed class Tree
    {
        public readonly SceneObject Root = new("Root");
        public readonly SceneObject Parent = new("Parent");
        public readonly SceneObject Child = new("Child");
        public readonly Counter Found;

        public Tree()
        {
            Parent.Transform.SetParent(Root.Transform, false);
            Child.Transform.SetParent(Parent.Transform, false);
            Found = Child.AddComponent<Counter>();
        }
    }

    private static (Counter? One, Counter[] All) Search(SceneObject from, bool includeInactive = false) =>
        (from.GetComponentInChildren<Counter>(includeInactive), from.GetComponentsInChildren<Counter>(includeInactive));

    [Theory]
    [InlineData("root")]   // the search starts above the inactive object
    [InlineData("parent")] // the search starts on it
    [InlineData("child")]  // the search starts below it
    public void BothSearches_SkipWhatIsNotActiveInTheHierarchy_AndAgreeWhereTheyStart(string from)
    {
        using var h = new HeadlessHost();
        var tree = new Tree();
        // Child stays switched on itself but is inactive in the hierarchy because its parent is
        // off. That is why even a search starting on Child must find nothing.
        tree.Parent.SetActive(false);
        var start = from switch { "root" => tree.Root, "parent" => tree.Parent, _ => tree.Child };

        var (one, all) = Search(start);
        Assert.Null(one);
        Assert.Empty(all);

        (one, all) = Search(start, includeInactive: true);
        Assert.Same(tree.Found, one);
        Assert.Equal([tree.Found], all);

        tree.Parent.SetActive(true);
        (one, all) = Search(start);
        Assert.Same(tree.Found, one);
        Assert.Equal([tree.Found], all);
    }

    [Fact]
    public void ASearchAtCreation_SeesTheChildrenThatAreAboutToBeActivated()
    {
        using var h = new HeadlessHost();
        var tree = new Tree();
        // Root has to be off before Probe is added, so that the creation hook waits for
        // SetActive(true) and finds OnCreateAction already assigned.
        tree.Root.SetActive(false);
        (Counter? One, Counter[] All) seen = default;
        // The search leaves includeInactive false, so Child must already count as active while
        // Root's hook is running.
        tree.Root.AddComponent<Probe>().OnCreateAction = p => seen = Search(p.SceneObject);
        tree.Root.SetActive(true);
        Assert.Same(tree.Found, seen.One);
        Assert.Equal([tree.Found], seen.All);
    }

    private interface IHit { }
    private sealed class Target : Behaviour, IHit { }
    /// <summary>
    /// Derives from Component and not from Behaviour, so a lookup by interface must not be limited
    /// to behaviours.
    /// </summary>
    private sealed class Plain : Component, IHit { }

    [Fact]
    public void Lookups_FindComponentsByInterface_InOrder_AndNotOnceDestroyed()
    {
        using var h = new HeadlessHost();
        var tree = new Tree();
        var target = tree.Root.AddComponent<Target>();
        var plain = tree.Child.AddComponent<Plain>();
        Assert.Same(target, tree.Root.GetComponent<IHit>());
        Assert.True(tree.Child.TryGetComponent<IHit>(out var found));
        Assert.Same(plain, found);
        Assert.Equal<IHit>([target, plain], tree.Root.GetComponentsInChildren<IHit>());

        // Just the component goes, not its object, so the search from Root still reaches Plain on
        // Child.
        EngineObject.DestroyImmediate(target);
        Assert.Null(tree.Root.GetComponent<IHit>());
        Assert.False(tree.Root.TryGetComponent<IHit>(out _));
        Assert.Equal<IHit>([plain], tree.Root.GetComponentsInChildren<IHit>());
    }
}
