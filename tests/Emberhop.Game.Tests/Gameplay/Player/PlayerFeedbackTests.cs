/*
 * Takes one character through settling, a jump, a landing and a death, and checks the sounds,
 * vibrations and camera jolts that result. The twelve audio channels serve as the record: each
 * sound occupies its own channel, so reading the playing channels from first to last gives the
 * order of play. Pad takes the place of the vibration device and keeps the last strength sent to
 * it. The constructor resets the shared statics before each test, because the sound manager
 * outlives a single test.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Cameras;
using Emberhop.Engine.Haptics;
using Emberhop.Game.Tests.Presentation;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>Sounds, vibration and camera jolts of a jump and a death; the sound manager's slot is process-wide.</summary>
[Collection(StaticsCollection.Name)]
public class PlayerFeedbackTests
{
    public PlayerFeedbackTests() => StaticsCollection.Reset();

    private sealed class Pad : IHapticsDevice
    {
        public int Calls;
        public (float Low, float High) Last;
        public bool IsSupported => true;
        /// <summary>
        /// A call with both motors at zero is skipped, so switching the motors off neither counts
        /// as a vibration nor overwrites Last.
        /// </summary>
        public void SetMotors(float low, float high) { if (low > 0f || high > 0f) { Calls++; Last = (low, high); } }
    }

    private static (float, float) Motors(HapticsKind kind)
    {
        var first = HapticPatterns.For(kind)[0];
        return (first.Low, first.High);
    }

    [Fact]
    public void JumpLandAndDeath_PlayTheirSounds_InOrder_WithVibrationAndCameraJolts()
    {
        // The slab reaches 6 units from its centre, more than the jump distance of 5, so the jump
        // comes down on ground and not in the water.
        using var f = new PlayerFixture(groundSize: 12f);
        var pad = new Pad();
        f.H.Host.GetSystem<HapticsSystem>().Device = pad;
        new SceneObject("Haptics").AddComponent<HapticsController>();
        var land = DataAsset.Create<HapticsData>("LandHaptics");
        land._hapticsType = HapticsKind.LightImpact;
        var death = DataAsset.Create<HapticsData>("DeathHaptics");
        death._hapticsType = HapticsKind.Failure;
        f.View._landHapticsData = land;
        f.View._deathHapticsData = death;
        var listener = new SceneObject("Camera").AddComponent<CameraImpulseListener>();

        var audio = new SceneObject("Audio");
        // Stays inactive until the channels and clips are assigned, so the manager starts with
        // both in place.
        audio.SetActive(false);
        var channels = new AudioPlayer[12];
        for (int i = 0; i < channels.Length; i++)
        {
            var child = new SceneObject($"Channel {i}");
            child.Transform.SetParent(audio.Transform, false);
            channels[i] = child.AddComponent<AudioPlayer>();
        }
        var manager = audio.AddComponent<AudioManager>();
        manager._audioSources = channels;
        string[] names = ["Select", "Jump", "Land", "LevelFailed"];
        // Long clips keep every channel busy, so the channels keep the order of play.
        manager._audioClipInfos = Array.ConvertAll(names, n => new AudioClipInfo(n, PresentationFixture.Clip(n, 60f)));
        audio.SetActive(true);
        f.Settle();
        string[] Played() => Array.FindAll(channels, c => c.IsPlaying).Select(c => c.Clip!.Name).ToArray();
        // Settling may already have played landing sounds; their number is kept so that the later
        // check can skip them.
        int settleLands = Played().Length;
        Assert.All(Played(), n => Assert.Equal("Land", n));

        f.Aim(new Vector2(0f, -PlayerFixture.FullPull * 0.6f));
        f.Release();
        // Read after the release has had its frame, so a vibration sent in that frame is not
        // mistaken for the landing's.
        int vibrationsBefore = pad.Calls;
        f.StepUntilGrounded();
        Assert.Equal(["Select", "Jump", "Land"], Played().Skip(settleLands).Take(3).ToArray());
        Assert.True(pad.Calls > vibrationsBefore, "landing vibrates");
        Assert.Equal(Motors(HapticsKind.LightImpact), pad.Last);

        f.Health.Value = 0f;
        // No frame is stepped after the health write: the death and its feedback run inside the
        // assignment.
        var played = Played();
        Assert.Equal(["Land", "LevelFailed"], played[^2..]);
        // The death's own vibration follows the landing's, so it is the one felt.
        Assert.Equal(Motors(HapticsKind.Failure), pad.Last);
        Assert.True(listener.ActiveJolts >= 2, "landing and death jolt the camera");
    }
}
