using System.Runtime.CompilerServices;
using Emberhop.Engine;

namespace Emberhop.Game.Tests;

internal static class ComponentTypes
{
    // Scenes in these tests name the game's components and a few declared here.
    [ModuleInitializer]
    internal static void Register() =>
        HeadlessHost.DefaultComponentAssemblies = [typeof(Player).Assembly, typeof(ComponentTypes).Assembly];
}
