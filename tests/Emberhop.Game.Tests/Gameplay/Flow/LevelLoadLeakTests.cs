/*
 * Plays through the shipped level scenes again and again and checks that the number of live
 * runtime assets does not grow.
 */
using Emberhop.Engine;
using Emberhop.Game.Tests.Architecture.Bindings;
using Emberhop.Game.Tests.Presentation;

namespace Emberhop.Game.Tests.Gameplay;

[Collection(StaticsCollection.Name)]
public sealed class LevelLoadLeakTests
{
    public LevelLoadLeakTests() => StaticsCollection.Reset();

    [Fact]
    public void AHundredLevelLoads_LeaveNoRuntimeAssetsBehind()
    {
        using var h = BindingFixture.ShippedContent();
        var levels = h.Host.Project.BuildList.Skip(1).ToArray();
        void Round()
        {
            foreach (var level in levels)
            {
                h.LoadScene(level);
                h.StepFrames(3);
            }
        }
        // The first round lets assets that are created once and then kept come into being, so they
        // belong to the baseline.
        Round();
        int live = h.Host.Assets.RuntimeCount;
        int loads = 0;
        while (loads < 100)
        {
            // Whole rounds end on the same level as the baseline did, which keeps the two counts
            // comparable.
            Round();
            loads += levels.Length;
        }
        Assert.Equal(live, h.Host.Assets.RuntimeCount);
        StaticsCollection.Reset();
    }
}
