using System.Reflection;

using Emberhop.Engine.Content;

namespace Emberhop.Engine;

/// <summary>How a host is set up: content, data folder, random seed, log sinks and the platform hooks.</summary>
public sealed class GameHostOptions
{
    /// <summary>The content to load; defaults to the <c>content</c> folder beside the program.</summary>
    public ContentSet? Content { get; init; }

    /// <summary>Assemblies whose components and data assets content may name, besides the engine's own.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Folder of preferences, reports and analytics; null keeps preferences in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seed of the engine's random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Started with <c>--dev</c>: development tools and debug keys.</summary>
    public bool Authoring { get; init; }

    /// <summary>True when no window is shown.</summary>
    public bool Headless { get; init; } = true;

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    public IInputSource? Input { get; init; }

    /// <summary>Opens web addresses; the desktop backend gives the system browser, tests a recorder.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
