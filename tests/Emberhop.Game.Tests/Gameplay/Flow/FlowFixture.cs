using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Physics;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>
/// A headless host with the game's layers, a build list of a loading scene and four empty levels,
/// the shared level assets, and a record of what the level-end channel and responses did.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    public const int Default = 0, Ground = 6, Player = 7;
    public static readonly string[] Levels = ["L1", "L2", "L3", "L4"];

    public FlowFixture(Dictionary<string, string>? files = null)
    {
        var all = new Dictionary<string, string>
        {
            ["project.json"] = """
                {
                  "layers": { "0": "Default", "4": "Water", "6": "Ground", "7": "Player" },
                  "buildList": ["Loading", "L1", "L2", "L3", "L4"],
                  "fixedDeltaTime": 0.02
                }
                """,
            ["scenes/Loading.json"] = """{"objects": []}""",
            ["assets/Level.json"] = """{"type": "IntVariable", "m_isSaved": true}""",
        };
        foreach (var l in Levels) all[$"scenes/{l}.json"] = """{"objects": [{"name": "Ground"}]}""";
        if (files is not null) foreach (var (k, v) in files) all[k] = v;
        H = HeadlessHost.WithContent(all);
        LevelEnd = DataAsset.Create<EventNoParam>("LevelCompleted");
        Health = FloatVariable.CreateInstance("CurrentHealth", 1f);
        Level = IntVariable.CreateInstance("LevelNumber", 0);
    }

    public HeadlessHost H { get; }
    public EventNoParam LevelEnd { get; }
    public FloatVariable Health { get; }
    public IntVariable Level { get; }

    /// <summary>What happened, in order: "level end" for each raise, plus what tests add.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Adds <typeparamref name="T"/> to a new inactive object, lets <paramref name="setup"/> set its fields, then activates it.</summary>
    public T Spawn<T>(string name, Action<T>? setup = null, int layer = Default) where T : Component, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>A listener of the level-end channel that records each raise.</summary>
    public EventListenerNoParam RecordLevelEnd()
    {
        var response = new ResponseList();
        response.AddListener(() => Events.Add("level end"));
        return Spawn<EventListenerNoParam>("LevelEndListener", l =>
            l.m_eventResponses = [new EventListenerNoParam.EventResponse { Event = LevelEnd, Response = response }]);
    }

    /// <summary>A kinematic ball on <paramref name="layer"/>, parked far from everything.</summary>
    public SceneObject Ball(int layer = Player)
    {
        var o = new SceneObject("Ball") { Layer = layer };
        o.Transform.Position = Far;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        o.AddComponent<RigidBody>().IsKinematic = true;
        return o;
    }

    public static readonly Vector3 Far = new(0, 50, 0);

    /// <summary>The game-finished reports written so far, as their "completed" flags.</summary>
    public List<bool> FinishedReports() =>
        ReportLines.Read(H.DataDirectory).Where(r => r.Event == "game_finished").Select(r => r.Completed!.Value).ToList();

    public Scene Active => H.Host.Scenes.ActiveSceneOrNull!;

    public void Dispose() => H.Dispose();
}
