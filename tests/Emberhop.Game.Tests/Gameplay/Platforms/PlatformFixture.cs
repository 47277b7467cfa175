using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Timer = Corvane.Timer;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>
/// A headless host stepped in fixed-step frames (0.02 s, so every frame runs one physics step), with
/// builders for burnable platforms and for a character that is moved into and out of their volumes.
/// </summary>
internal sealed class PlatformFixture : IDisposable
{
    public const float Frame = 0.02f;
    public const int PlayerLayer = 7, PlatformLayer = 8;

    public readonly HeadlessHost H;

    public PlatformFixture(int seed = 1234)
    {
        H = new HeadlessHost(seed: seed);
        GameTime.FixedDeltaTime = Frame;
        H.Step(Frame);
    }

    public void Seconds(float seconds) => H.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>A burnable platform at <paramref name="position"/> whose trigger volume spans 2 × 1 × 2 above it.</summary>
    public T Platform<T>(Vector3 position, Action<T>? configure = null) where T : Inflamable, new()
    {
        var root = new SceneObject(typeof(T).Name) { Layer = PlatformLayer };
        root.SetActive(false);
        root.Transform.Position = position;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 1f, 2f);
        trigger.IsTrigger = true;
        var platform = root.AddComponent<T>();
        platform._timer = root.AddComponent<Timer>();
        platform._burningVFX = Child(root, "Fire", active: false);
        platform._onHitVFX = Child(root, "Impact", active: false);
        platform._hpbar = Child(root, "Bar", active: true).Transform;
        platform._view = Child(root, "View", active: true).Transform;
        configure?.Invoke(platform);
        root.SetActive(true);
        return platform;
    }

    /// <summary>A body on the character's layer, far from every platform; with a <see cref="Player"/> unless told otherwise.</summary>
    public SceneObject Character(bool withPlayer = true)
    {
        var o = new SceneObject("Character") { Layer = PlayerLayer };
        o.SetActive(false);
        o.Transform.Position = Away;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        o.AddComponent<RigidBody>().UseGravity = false;
        if (withPlayer)
        {
            var player = o.AddComponent<Player>();
            player._maxHealth = DataAsset.Create<FloatVariable>("MaxHealth");
            player._maxHealth.Value = 1f;
            player._currentHealth = DataAsset.Create<FloatVariable>("Health");
            player._level = DataAsset.Create<IntVariable>("Level");
        }
        o.SetActive(true);
        return o;
    }

    public static readonly Vector3 Away = new(100f, 0f, 100f);

    /// <summary>Puts the character on the platform, and runs the frame whose physics step sees it enter.</summary>
    public void Enter(SceneObject character, Component platform)
    {
        character.Transform.Position = platform.Transform.Position + new Vector3(0f, 0.3f, 0f);
        H.Step(Frame);
    }

    public void Leave(SceneObject character)
    {
        character.Transform.SetParent(null, true);
        character.Transform.Position = Away;
        H.Step(Frame);
    }

    private static SceneObject Child(SceneObject parent, string name, bool active)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }

    public void Dispose() => H.Dispose();
}
