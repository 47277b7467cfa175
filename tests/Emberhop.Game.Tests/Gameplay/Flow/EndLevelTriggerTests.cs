/*
 * Follows a goal from the moment a body enters its trigger box to the end of the level: the marker
 * changes at once, and about a second later come the level-end channel, the success sound, the
 * report and the responses. The nested Goal class builds that scene on a FlowFixture, and its
 * Enter and Leave move a ball in and out through the physics. The channel listener and the goal's
 * response write to the same event list, so a test can check their order as well as their number.
 * Sounds are counted on the audio players and reports are read back from the data directory.
 */
using Corvane.ScriptableArchitecture;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Services;

using Emberhop.Game.Tests.Presentation;

namespace Emberhop.Game.Tests.Gameplay;

// The sound manager's slot is process-wide.
[Collection(StaticsCollection.Name)]
public class EndLevelTriggerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the shared statics are reset before each one
    /// and a sound manager from an earlier test cannot stand in for a missing one.
    /// </summary>
    public EndLevelTriggerTests() => StaticsCollection.Reset();

    private sealed class Goal : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order and before the constructor body, so the host
        /// already exists when the material below is created.
        /// </summary>
        public readonly FlowFixture F = new();
        public readonly EndLevelTrigger Trigger;
        public readonly MeshRenderer Marker;
        public readonly Material Reached = Material.Create("Reached", Color.Green);
        /// <summary>
        /// Null when the goal is built without sound; Successes then returns 0.
        /// </summary>
        public readonly AudioManager? Audio;

        public Goal(bool withSound = true)
        {
            if (withSound) Audio = PresentationFixture.Manager(4, "LevelSucceeded", "LevelFailed");
            F.RecordLevelEnd();
            F.Level.Value = 3;
            // Spawn keeps the object inactive while this callback runs, so the trigger's collider,
            // layer mask, channel and level are in place before it is activated.
            Trigger = F.Spawn<EndLevelTrigger>("Goal", t =>
            {
                var box = t.SceneObject.AddComponent<BoxCollider>();
                box.Size = new Vector3(2, 2, 2);
                box.IsTrigger = true;
                t._meshRenderer = t.SceneObject.AddComponent<MeshRenderer>();
                t._material = Reached;
                t._playerLayer = LayerMask.GetMask("Player");
                t._levelCompletedEvent = F.LevelEnd;
                t._level = F.Level;
                t.OnLevelCompleted = new ResponseList();
                t.OnLevelCompleted.AddListener(() => F.Events.Add("completed"));
            });
            Marker = Trigger.GetComponent<MeshRenderer>()!;
        }

        /// <summary>How many channels are playing "LevelSucceeded".</summary>
        public int Successes()
        {
            int n = 0;
            if (Audio is null) return n;
            // Counts the players that are playing at the moment of the call, so two overlapping
            // completions show as 2 while both clips sound.
            foreach (var p in Audio.GetComponentsInChildren<Emberhop.Engine.Audio.AudioPlayer>())
                if (p.IsPlaying && p.Clip?.Name == "LevelSucceeded") n++;
            return n;
        }

        /// <summary>Moves the ball into the goal and lets the physics notice it.</summary>
        public void Enter(SceneObject ball)
        {
            // The goal stands at the origin with a box reaching 1 unit each way, so the ball's
            // centre lands in its middle. The three frames stepped here already count towards the
            // goal's one-second wait.
            ball.Transform.Position = Vector3.Zero;
            F.H.StepFrames(3);
        }

        public void Leave(SceneObject ball)
        {
            ball.Transform.Position = FlowFixture.Far;
            F.H.StepFrames(3);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void PlayerEnteringTheGoal_ShowsTheMarkerAtOnce_AndCompletesTheLevelOneSecondLater()
    {
        using var g = new Goal();
        var ball = g.F.Ball();
        g.Enter(ball);
        Assert.Same(g.Reached, g.Marker.SharedMaterial);
        Assert.Empty(g.F.Events);

        // Together with the frames from Enter this is still short of one second; the next 0.2 s
        // carries it past the end.
        g.F.H.StepSeconds(0.8f);
        Assert.Empty(g.F.Events);
        g.F.H.StepSeconds(0.2f);
        Assert.Equal(["level end", "completed"], g.F.Events);
        Assert.Equal(1, g.Successes());
        Assert.Equal([true], g.F.FinishedReports());
        Assert.Contains(g.F.H.Log.Entries, e => e.Message == "GameReports: game finished, completed true, score 0, level 3");
        // The trigger reports the level but does not advance it.
        Assert.Equal(3, g.F.Level.Value);
    }

    [Fact]
    public void Completion_RaisesTheChannelFirst_AndCallsTheResponsesAfterTheSoundAndTheReport()
    {
        using var g = new Goal();
        var seen = new List<string>();
        // Takes a snapshot when it is called, so each recorded string tells which effects had
        // already happened at that point of the sequence.
        string State(string step) => $"{step}: sound {g.Successes()}, reports {g.F.FinishedReports().Count}";
        var atRaise = new ResponseList();
        atRaise.AddListener(() => seen.Add(State("raise")));
        g.F.Spawn<EventListenerNoParam>("Watcher", l =>
            l.m_eventResponses = [new EventListenerNoParam.EventResponse { Event = g.F.LevelEnd, Response = atRaise }]);
        // Added after the goal's own "completed" response, and on the same list, so it sees the
        // state in which the responses are run.
        g.Trigger.OnLevelCompleted!.AddListener(() => seen.Add(State("responses")));

        g.Enter(g.F.Ball());
        g.F.H.StepSeconds(1.1f);
        Assert.Equal(["raise: sound 0, reports 0", "responses: sound 1, reports 1"], seen);
    }

    [Fact]
    public void WithoutASoundManager_TheReportAndTheResponsesStillCome()
    {
        using var g = new Goal(withSound: false);
        g.Enter(g.F.Ball());
        g.F.H.StepSeconds(1.1f);
        Assert.Equal(["level end", "completed"], g.F.Events);
        Assert.Equal([true], g.F.FinishedReports());
        Assert.Contains(g.F.H.Log.At(LogLevel.Warning), e => e.Message.Contains("AudioManager isn't set"));
    }

    [Fact]
    public void OnAFullDisk_TheCompletionStillRunsToTheEnd()
    {
        // Writes to this Linux device fail with "no space left". Where it does not exist the test
        // returns without checking anything.
        if (!File.Exists("/dev/full")) return;
        using var g = new Goal();
        // The link takes the place of the report file, so it has to be made before the goal writes
        // its first report; creating it over an existing file would throw.
        File.CreateSymbolicLink(Path.Combine(g.F.H.DataDirectory, GameReports.FileName), "/dev/full");
        var ball = g.F.Ball();
        g.Enter(ball);
        g.F.H.StepSeconds(1.1f);
        Assert.Equal(["level end", "completed"], g.F.Events);
        Assert.Equal(1, g.Successes());
        Assert.Contains(g.F.H.Log.At(LogLevel.Error), e => e.Message.Contains("No space left on device"));
    }

    [Fact]
    public void EnteringTwice_RunsTheWholeCompletionTwice()
    {
        using var g = new Goal();
        var ball = g.F.Ball();
        g.Enter(ball);
        g.Leave(ball);
        g.Enter(ball);
        // Long enough for the second wait too. Leaving the goal did not cancel the first one, so
        // both run to their end.
        g.F.H.StepSeconds(1.2f);
        Assert.Equal(["level end", "completed", "level end", "completed"], g.F.Events);
        Assert.Equal(2, g.Successes());
        Assert.Equal([true, true], g.F.FinishedReports());
    }

    [Theory]
    [InlineData(FlowFixture.Default)]
    [InlineData(FlowFixture.Ground)]
    public void BodyOnAnotherLayer_ChangesNothing(int layer)
    {
        using var g = new Goal();
        var original = g.Marker.SharedMaterial;
        var ball = g.F.Ball(layer);
        g.Enter(ball);
        // Twice the length of the wait, so a completion that had been started by mistake would
        // have shown up by now.
        g.F.H.StepSeconds(2f);
        Assert.Empty(g.F.Events);
        Assert.Equal(0, g.Successes());
        Assert.Empty(g.F.FinishedReports());
        Assert.Same(original, g.Marker.SharedMaterial);
    }

    [Fact]
    public void DeathDuringTheWait_GivesTheFailureFirst_AndTheSuccessWhenTheWaitEnds()
    {
        using var g = new Goal();
        var ball = g.F.Ball();
        g.Enter(ball);
        g.F.H.StepSeconds(0.5f);
        // What the character's death does: health to zero, the level-end channel, the failure report.
        g.F.Health.Value = 0f;
        g.F.LevelEnd.Raise();
        GameReports.GameFinished(false, 0, "3");
        // Brings the total past one second. The goal's sequence goes on despite zero health, which
        // adds the second "level end" and the true report after the false one.
        g.F.H.StepSeconds(0.6f);
        Assert.Equal(["level end", "level end", "completed"], g.F.Events);
        Assert.Equal([false, true], g.F.FinishedReports());
    }

    [Fact]
    public void TheWait_IsHeldWhileTheGameIsPaused()
    {
        using var g = new Goal();
        var ball = g.F.Ball();
        g.Enter(ball);
        GameTime.TimeScale = 0f;
        // The wait runs on scaled time: three seconds of stepping at scale 0 do not move it, and
        // one more second at scale 1 finishes it.
        g.F.H.StepSeconds(3f);
        Assert.Empty(g.F.Events);
        GameTime.TimeScale = 1f;
        g.F.H.StepSeconds(1f);
        Assert.Equal(["level end", "completed"], g.F.Events);
    }
}
