using System.Diagnostics;
using System.Reflection;
using Emberhop.Engine.Content;

namespace Emberhop.Engine;

/// <summary>
/// One running game: its world, clock, input, scenes, assets, preferences and log. The engine's static
/// entry points (<see cref="GameTime"/>, <see cref="Input"/>, <see cref="SceneManager"/>, …) route to the
/// host of the current thread, so several hosts can run side by side in tests. <see cref="Step"/> runs
/// one frame in the order of <see cref="FrameStage"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? t_current;

    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    // The systems with a body for each per-frame hook, in system order: most have none for most hooks.
    private readonly List<EngineSystem> _earlyUpdaters = new();
    private readonly List<EngineSystem> _fixedSteppers = new();
    private readonly List<EngineSystem> _animators = new();
    private bool _quitRequested;
    private bool _disposed;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        t_current = this;
        Logger = new Logger();
        foreach (var s in Options.LogSinks) Logger.AddSink(s);
        Content = Options.Content ?? ContentSet.FromDirectory(ContentSet.DefaultRoot);
        Types = TypeRegistry.For(Options.ComponentAssemblies);
        Time = new TimeState();
        Random = new RandomSource(Options.Seed);
        Screen = new ScreenState { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        SceneGraph = new SceneGraph(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRuntime(this);
        Assets = new AssetDatabase(this);
        Project = Content.Project;
        Time.FixedDeltaTime = Project.FixedDeltaTime;
        Input = new InputState(Project.Axes) { Source = Options.Input };
        Preferences = new PreferenceStore(Options.DataDirectory, Logger);
        foreach (var type in EngineSystems.Order) Register((EngineSystem)Activator.CreateInstance(type)!);
    }

    /// <summary>The host of this thread.</summary>
    public static GameHost Current => t_current ?? throw new InvalidOperationException("no game host is running on this thread");
    public static GameHost? CurrentOrNull => t_current;

    public GameHostOptions Options { get; }
    public Logger Logger { get; }
    public ContentSet Content { get; }
    /// <summary>The component and asset types content may name.</summary>
    public TypeRegistry Types { get; }
    public ProjectSettings Project { get; }
    public TimeState Time { get; }
    public RandomSource Random { get; }
    public ScreenState Screen { get; }
    public SceneGraph SceneGraph { get; }
    public RoutineScheduler Routines { get; }
    public SceneRuntime Scenes { get; }
    public AssetDatabase Assets { get; }
    public InputState Input { get; }
    public PreferenceStore Preferences { get; }
    public IRenderBackend? Renderer { get; set; }

    internal Dictionary<string, PrefabEntry> PrefabCache { get; } = new(StringComparer.Ordinal);

    public bool IsRunning => !_disposed && !_quitRequested;
    public bool QuitRequested => _quitRequested;

    /// <summary>Ticks (<see cref="Stopwatch"/>) spent in each stage while <see cref="TimeStages"/> was on.</summary>
    public long[] StageTicks { get; } = new long[Enum.GetValues<FrameStage>().Length];

    /// <summary>
    /// Whether frames add each stage's time to <see cref="StageTicks"/>. Off by default: it is a clock read
    /// per stage, a few percent of a light frame, paid only by whoever reads the times.
    /// </summary>
    public bool TimeStages { get; set; }

    private bool _timing;

    /// <summary>Rereads content from now on (live reload): parsed files and built prefab templates are forgotten.</summary>
    public void ReloadContent()
    {
        Content.Reload();
        PrefabCache.Clear();
    }

    /// <summary>Makes this the host of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Stops the host after the current frame (the window closing, a stop signal).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// The system of type <typeparamref name="T"/>: one of the engine's, made with the host, or a game's own,
    /// made at its first use and run after the engine's.
    /// </summary>
    public T GetSystem<T>() where T : EngineSystem, new() =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : (T)Register(new T());

    private EngineSystem Register(EngineSystem system)
    {
        system.Host = this;
        _systemsByType[system.GetType()] = system;
        _systems.Add(system);
        var type = system.GetType();
        if (Overrides(type, nameof(EngineSystem.OnEarlyUpdate), Type.EmptyTypes)) _earlyUpdaters.Add(system);
        if (Overrides(type, nameof(EngineSystem.OnFixedStep), [typeof(float)])) _fixedSteppers.Add(system);
        if (Overrides(type, nameof(EngineSystem.OnAnimate), [typeof(float), typeof(float)])) _animators.Add(system);
        system.OnCreated();
        return system;
    }

    private static bool Overrides(Type type, string hook, Type[] parameters) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters)?.DeclaringType != typeof(EngineSystem);

    /// <summary>The systems in the order the frame calls them.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T? FindSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Asks for the first scene of the build list to open at the next frame.</summary>
    public void LoadFirstScene()
    {
        if (Project.BuildList.Count == 0) throw new InvalidOperationException("the build list is empty");
        Scenes.RequestLoad(0, LoadSceneMode.Single);
    }

    /// <summary>Runs one frame; <paramref name="realDelta"/> is the real time since the previous frame.</summary>
    public void Step(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        t_current = this;
        _timing = TimeStages;
        long t0 = _timing ? Stopwatch.GetTimestamp() : 0, t1;

        // Each stage is guarded on its own: an exception is logged and the frame goes on with the next stage,
        // so one bad value (an input axis, a scene that cannot be built) never ends the game.
        try { Time.Advance(realDelta); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Clock, t0);

        try { Input.Poll(Time.UnscaledDeltaTime); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Input, t1);

        try { Scenes.ProcessRequests(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Scenes, t1);

        try { SceneGraph.RunStarts(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Start, t1);

        try { RunFixedSteps(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.FixedSteps, t1);

        // By index: a game's own system may be made during the stage.
        for (int i = 0; i < _earlyUpdaters.Count; i++)
        {
            try { _earlyUpdaters[i].OnEarlyUpdate(); }
            catch (Exception e) { SceneGraph.ReportException(e, null); }
        }
        try { SceneGraph.RunUpdates(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Update, t1);

        try { Routines.ResumeRoutines(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Routines, t1);

        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            try { _animators[i].OnAnimate(dt, udt); }
            catch (Exception e) { SceneGraph.ReportException(e, null); }
        }
        t1 = Mark(FrameStage.Animate, t1);

        try { SceneGraph.RunLateUpdates(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.LateUpdate, t1);

        try { SceneGraph.RunDestroyQueue(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Destruction, t1);

        try { Renderer?.Render(this); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        t1 = Mark(FrameStage.Render, t1);

        try { Routines.ResumeEndOfFrame(); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
        Mark(FrameStage.EndOfFrame, t1);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs frames of <paramref name="delta"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        StepFrames(frames, delta);
    }

    private void RunFixedSteps()
    {
        float fixedDt = Time.FixedDeltaTime;
        if (fixedDt <= 0) return;
        Time.FixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (Time.FixedAccumulator >= fixedDt - 1e-7)
        {
            if (steps == TimeState.MaxFixedStepsPerFrame)
            {
                // Behind by more than the cap: drop the backlog rather than spiral.
                Time.FixedAccumulator = 0;
                break;
            }
            Time.InFixedStep = true;
            try
            {
                SceneGraph.RunFixedUpdates();
                for (int i = 0; i < _fixedSteppers.Count; i++)
                {
                    try { _fixedSteppers[i].OnFixedStep(fixedDt); }
                    catch (Exception e) { SceneGraph.ReportException(e, null); }
                }
            }
            finally { Time.InFixedStep = false; }
            Time.FixedAccumulator -= fixedDt;
            steps++;
        }
    }

    private long Mark(FrameStage stage, long since)
    {
        if (!_timing) return 0;
        long now = Stopwatch.GetTimestamp();
        StageTicks[(int)stage] += now - since;
        return now;
    }

    private void Guard(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception e) { SceneGraph.ReportException(e, null); }
    }

    internal void NotifyComponentAdded(Component c) { for (int i = 0; i < _systems.Count; i++) _systems[i].OnComponentAdded(c); }
    internal void NotifyComponentActivated(Component c)
    {
        var sets = TrackedSetsOf(c.GetType());
        for (int i = 0; i < sets.Length; i++) sets[i].Activated(c);
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnComponentActivated(c);
    }

    internal void NotifyComponentDeactivated(Component c)
    {
        var sets = TrackedSetsOf(c.GetType());
        for (int i = 0; i < sets.Length; i++) sets[i].Deactivated(c);
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnComponentDeactivated(c);
    }

    private readonly Dictionary<Type, IActiveComponents> _tracked = new();
    private readonly Dictionary<Type, IActiveComponents[]> _trackedByComponentType = new();

    /// <summary>
    /// The enabled components of type <typeparamref name="T"/> on active objects, kept up to date from now on
    /// (the same set for every call). A set asked for while scenes are open starts with what they hold
    /// already, in hierarchy order; after that, in the order components become enabled.
    /// </summary>
    public ActiveComponents<T> Track<T>() where T : class
    {
        if (_tracked.TryGetValue(typeof(T), out var set)) return (ActiveComponents<T>)set;
        var created = new ActiveComponents<T>();
        _tracked[typeof(T)] = created;
        _trackedByComponentType.Clear();
        foreach (var scene in Scenes.OpenScenes)
            foreach (var root in scene.GetRootObjects())
                foreach (var item in root.GetComponentsInChildren<T>())
                    if (item is Component c && (c is not Behaviour b || b.IsActiveAndEnabled)) ((IActiveComponents)created).Activated(c);
        return created;
    }

    // Which tracked sets a component of this type belongs to, worked out once per type.
    private IActiveComponents[] TrackedSetsOf(Type componentType)
    {
        if (_trackedByComponentType.TryGetValue(componentType, out var sets)) return sets;
        var fitting = new List<IActiveComponents>();
        foreach (var set in _tracked.Values)
            if (set.ItemType.IsAssignableFrom(componentType)) fitting.Add(set);
        sets = fitting.ToArray();
        _trackedByComponentType[componentType] = sets;
        return sets;
    }
    internal void NotifyComponentDestroyed(Component c) { for (int i = 0; i < _systems.Count; i++) _systems[i].OnComponentDestroyed(c); }
    internal void NotifyObjectDestroyed(SceneObject o) { for (int i = 0; i < _systems.Count; i++) _systems[i].OnObjectDestroyed(o); }

    public void Dispose()
    {
        if (_disposed) return;
        t_current = this;
        try
        {
            Scenes.CloseAll();
            Assets.UnloadAll();
            for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static x => x.OnShutdown());
            SceneGraph.FlushRepeats();
        }
        finally
        {
            _disposed = true;
            if (t_current == this) t_current = null;
        }
    }
}
