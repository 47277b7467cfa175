using System.Runtime.CompilerServices;

namespace Emberhop.Engine.Tests;

internal static class ComponentTypes
{
    // Test scenes name components declared in this assembly.
    [ModuleInitializer]
    internal static void Register() => HeadlessHost.DefaultComponentAssemblies = [typeof(ComponentTypes).Assembly];
}
