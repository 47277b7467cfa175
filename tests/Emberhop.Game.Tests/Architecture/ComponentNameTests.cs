/*
 * Checks how component type names from content are matched to classes, and that validation knows
 * game components only when the game assembly is passed in.
 */
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Game.Tests.Architecture;

public sealed class ComponentNameTests
{
    /// <summary>
    /// Two classes are called Player, so the bare name must still resolve to one of them without
    /// reporting a problem, and the other is reached by its full name. Timer lives in a namespace
    /// but is found by its short name alone.
    /// </summary>
    [Theory]
    [InlineData("Player", typeof(Player))]
    [InlineData("Corvane.ScriptableArchitecture.Player", typeof(Corvane.ScriptableArchitecture.Player))]
    [InlineData("Timer", typeof(Corvane.Timer))]
    public void AFullName_WinsOverTheSameShortName_AndAUniqueShortNameIsEnough(string name, Type expected)
    {
        var types = TypeRegistry.For([typeof(Player).Assembly]);
        Assert.Equal(expected, types.Resolve(name, typeof(Component), out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void AHost_KnowsOnlyTheEngineAndTheAssembliesItWasGiven()
    {
        var scene = """{ "objects": [ { "id": "a", "components": [ { "type": "Inflamable" } ] } ] }""";
        var content = ContentSet.FromMemory(new Dictionary<string, string> { ["scenes/A.json"] = scene });

        // The same content is validated twice, so the only difference is the list of assemblies.
        // An empty list makes Inflamable unknown; with the game assembly the scene has no errors
        // of any kind.
        var withoutGame = ContentValidator.Validate(content, componentAssemblies: []);
        var withGame = ContentValidator.Validate(content, [typeof(Player).Assembly]);

        Assert.Contains(withoutGame, e => e.Message.Contains("unknown component type 'Inflamable'"));
        Assert.Empty(withGame);
    }
}
