using Emberhop.Game.Tests.Presentation;
using Emberhop.Testing;

namespace Emberhop.Game.Tests.Content;

/// <summary>Mutated shipped content either validates and runs, or is refused with errors naming the file.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ContentFuzzTests
{
    [Fact]
    public void MutatedContent_IsRefusedWithErrorsNamingTheFile_OrLoadsAndRuns()
    {
        var fuzzer = new ContentFuzzer(ShippedContent.Files(), StaticsCollection.Reset);
        var tally = fuzzer.Run(seed: 20251225, cases: 300);
        Assert.True(tally.Failures.Count == 0, tally.ToString());
    }
}
