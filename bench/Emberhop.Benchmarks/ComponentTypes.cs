using System.Runtime.CompilerServices;
using Emberhop.Engine;

namespace Emberhop.Benchmarks;

internal static class ComponentTypes
{
    // Benchmark scenes name the game's components and a few declared here.
    [ModuleInitializer]
    internal static void Register() =>
        HeadlessHost.DefaultComponentAssemblies = [typeof(Player).Assembly, typeof(ComponentTypes).Assembly];
}
