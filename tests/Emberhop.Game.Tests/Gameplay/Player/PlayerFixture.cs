/*
 * Builds a playable character in a headless host and drives it with simulated pointer input, so
 * that tests can read its parts directly. The constructor lays the slabs, creates the shared
 * health and level variables, wires the components on an inactive root, then activates it. A test
 * usually calls Settle, then Aim, Release and StepUntilGrounded in that order, each of which
 * advances the host's frames. Log messages collected by the host are counted with Count, and
 * Dispose ends the host, so each instance belongs in a using declaration.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Cameras;
using Emberhop.Engine.Paths;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>
/// A character wired like the prefab, standing on a wide ground slab at height 0 over water, with
/// a 540 × 960 screen (a full pull is 336 pixels down).
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const int Water = 4;
    public const int Ground = 6;
    public const int PlayerLayer = 7;
    /// <summary>
    /// The factor 0.35 equals the default of the player's _screenHeightRatio, which is not set
    /// here; a test that changes that ratio or the screen height gets a different full pull.
    /// </summary>
    public const float FullPull = 0.35f * 960f;
    public static readonly Vector2 PressAt = new(270f, 600f);

    public readonly HeadlessHost H = new();
    public readonly Player Player;
    public readonly PlayerView View;
    public readonly PathFollower Follower;
    public readonly PathHolder Holder;
    public readonly RigidBody Body;
    public readonly Animator Animator;
    public readonly LineRenderer Line;
    public readonly SceneObject Marker;
    public readonly SceneObject DeathVfx;
    public readonly FloatVariable Health;
    public readonly FloatVariable MaxHealth;
    public readonly IntVariable Level;
    public readonly EventNoParam LevelEnd;

    public PlayerFixture(Vector3? start = null, float groundSize = 40f, float maxHealth = 10f, Action<Player>? configure = null)
    {
        // The slab is 1 high and centred at -0.5, which puts its top at exactly 0. A size of 0
        // leaves it out, so the character has only water below, whose top is at -4 + 0.5 = -3.5.
        if (groundSize > 0f) Slab("Ground", Ground, new Vector3(0f, -0.5f, 0f), new Vector3(groundSize, 1f, groundSize));
        Slab("Water", Water, new Vector3(0f, -4f, 0f), new Vector3(200f, 1f, 200f));

        // Created at 0 on purpose: the player fills it from the maximum when it starts, so a test
        // can tell that the filling took place.
        Health = FloatVariable.CreateInstance("PlayerHealth", 0f);
        MaxHealth = FloatVariable.CreateInstance("PlayerMaxHealth", maxHealth);
        Level = IntVariable.CreateInstance("Level", 2);
        LevelEnd = DataAsset.Create<EventNoParam>("LevelCompleted");

        var root = new SceneObject("Player") { Layer = PlayerLayer };
        // Inactive while it is being wired, because the player's start-up already uses the health,
        // level and aim objects assigned below.
        root.SetActive(false);
        root.Transform.Position = start ?? Vector3.Zero;
        Body = root.AddComponent<RigidBody>();
        Body.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1f;
        // The pivot at the feet, so a curve ending on a surface puts the character on it.
        capsule.Center = new Vector3(0f, 0.5f, 0f);
        Holder = root.AddComponent<PathHolder>();
        Follower = root.AddComponent<PathFollower>();
        Follower.pathHolder = Holder;
        Follower.endOfPathInstruction = EndOfPath.Stop;
        Follower.AllowRotation = false;
        Animator = root.AddComponent<Animator>();

        var view = new SceneObject("View");
        view.Transform.SetParent(root.Transform, worldPositionStays: false);
        View = view.AddComponent<PlayerView>();
        DeathVfx = new SceneObject("Splash");
        DeathVfx.Transform.SetParent(root.Transform, worldPositionStays: false);
        DeathVfx.SetActive(false);
        View._deathVFX = DeathVfx;
        View._impulseSource = root.AddComponent<CameraImpulseSource>();

        var line = new SceneObject("Trajectory");
        Line = line.AddComponent<LineRenderer>();
        Marker = new SceneObject("Marker");

        Player = root.AddComponent<Player>();
        Player._currentHealth = Health;
        Player._maxHealth = MaxHealth;
        Player._level = Level;
        Player._levelCompletedEvent = LevelEnd;
        Player._pathHolder = Holder;
        Player._pathFollower = Follower;
        Player._rb = Body;
        Player._animator = Animator;
        Player._trajectoryLineRenderer = Line;
        Player._targetSprite = Marker;
        Player._view = View;
        // The player's fields take bit masks, not layer numbers: layer 6 becomes 1 << 6 = 64 and
        // the water's layer 4 becomes 16.
        Player._groundLayer = 1 << Ground;
        Player._targetableLayer = 1 << Ground;
        Player._waterLayer = 1 << Water;
        Player._jumpHeight = new Vector2(1f, 3f);
        Player._jumpDistance = 5f;
        Player._speedCurve = Curve.Linear(0f, 0f, 1f, 1f);
        Player._minMaxSpeed = new Vector2(6f, 12f);
        // Runs after the defaults and before activation, so a test can override any field and the
        // player still starts with the new value.
        configure?.Invoke(Player);
        root.SetActive(true);
        Root = root;
    }

    public SceneObject Root { get; }

    public static SceneObject Slab(string name, int layer, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Lets the character settle on the ground.</summary>
    public PlayerFixture Settle()
    {
        H.StepSeconds(0.5f);
        return this;
    }

    /// <summary>Presses at <see cref="PressAt"/> and moves by <paramref name="drag"/> pixels (y up), holding.</summary>
    public void Aim(Vector2 drag)
    {
        // Press and drag get a frame each, so the character sees the press at its own position
        // before the pointer moves. The pointer stays down afterwards, until Release.
        H.Input.PointerDown(PressAt);
        H.Step();
        H.Input.MovePointer(PressAt + drag);
        H.Step();
    }

    public void Release()
    {
        H.Input.PointerUp();
        H.Step();
    }

    /// <summary>Frames until the flight has ended and the character stands again (at most <paramref name="seconds"/>).</summary>
    public void StepUntilGrounded(float seconds = 6f)
    {
        // Counts calm frames in a row; one frame that is airborne, on the path or moving
        // vertically sets it back to 0. Ten are required, so a brief moment of low vertical speed
        // does not pass for standing.
        int still = 0;
        // With the default of 6 seconds this is at most 360 frames. Running out of them raises no
        // error, so callers must assert the state they expect.
        for (int i = 0; i < seconds * 60f && still < 10; i++)
        {
            H.Step();
            still = !Follower.IsActive && !Player.InAir && MathF.Abs(Body.Velocity.Y) < 0.05f ? still + 1 : 0;
        }
    }

    /// <summary>
    /// Counts over the whole log of this host, so a result includes messages from earlier steps of
    /// the same test.
    /// </summary>
    public int Count(string fragment) => H.Log.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => H.Dispose();
}
