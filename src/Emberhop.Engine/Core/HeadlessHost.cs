using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine;

/// <summary>
/// A host for tests and tools: no window, scripted input, a captured log, preferences in a fresh
/// temporary folder (deleted on dispose) and a fixed random seed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(ContentSet? content = null, int seed = 1234, string? dataDirectory = null, bool authoring = false,
        int screenWidth = 540, int screenHeight = 960, IReadOnlyList<System.Reflection.Assembly>? componentAssemblies = null)
    {
        _ownsDataDir = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("emberhop-test-").FullName;
        Overlay = new RecordingOverlay(screenWidth, screenHeight);
        Host = new GameHost(new GameHostOptions
        {
            Content = content ?? ContentSet.Empty(),
            ComponentAssemblies = componentAssemblies ?? DefaultComponentAssemblies,
            DataDirectory = DataDirectory,
            Seed = seed,
            Authoring = authoring,
            Headless = true,
            Input = Input,
            LogSinks = [Log],
            UrlOpener = new RecordingUrlOpener(OpenedUrls),
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        Host.Renderer = new RecordingRenderBackend(Overlay);
    }

    /// <summary>
    /// The component assemblies of hosts made without any: a test project over a game's code sets it once,
    /// from a module initializer, so each test need not.
    /// </summary>
    public static IReadOnlyList<System.Reflection.Assembly> DefaultComponentAssemblies { get; set; } = [];

    /// <summary>A host over content files given in memory ("scenes/A.json" → text).</summary>
    public static HeadlessHost WithContent(IReadOnlyDictionary<string, string> files, int seed = 1234) =>
        new(ContentSet.FromMemory(files), seed);

    public GameHost Host { get; }
    public ScriptedInput Input { get; } = new();
    public CapturingLogSink Log { get; } = new();
    public RecordingOverlay Overlay { get; }
    public string DataDirectory { get; }
    public List<string> OpenedUrls { get; } = new();

    public SceneGraph SceneGraph => Host.SceneGraph;

    /// <summary>One frame of <paramref name="delta"/> seconds (60 fps by default).</summary>
    public void Step(float delta = 1f / 60f)
    {
        Overlay.Clear();
        Host.Step(delta);
    }

    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Frames of <paramref name="delta"/> until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f) =>
        StepFrames((int)MathF.Ceiling(seconds / delta - 1e-4f), delta);

    /// <summary>Opens a scene of the content at once, in place of the others.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Host.MakeCurrent();
        return Host.Scenes.LoadNow(name, mode);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private sealed class RecordingUrlOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }
}
