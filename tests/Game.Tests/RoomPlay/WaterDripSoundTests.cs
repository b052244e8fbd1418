/*
 * Checks that a drip sounds in each frame in which drops end, however many end together. The
 * constructor puts the emitter and the drip component on one object and the sound on another, and
 * steps one frame so that they are running. Tests then emit drops by hand, step past their
 * lifetime and compare the sound's PlayCount.
 */
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>A dripping tap: drops live 0.1 s (six frames at 60 a second).</summary>
public sealed class WaterDripSoundTests : IDisposable
{
    private readonly RoomWorld room = new();
    private readonly ParticleEmitter drops;
    private readonly SoundSource sound;
    private readonly WaterDripSound drip;

    public WaterDripSoundTests()
    {
        AudioDevice.Silent = true;
        room.Enter();
        var speaker = room.Add("DripSound");
        sound = (SoundSource)speaker.AddComponent(new SoundSource { clip = new AudioClip("drip", new byte[441], 44100, 1) });
        var manager = (SoundManager)speaker.AddComponent(new SoundManager());
        var tap = room.Add("Tap");
        // With no emission rate and no play on awake, the only drops are those a test emits
        // itself.
        drops = (ParticleEmitter)tap.AddComponent(new ParticleEmitter { emissionRate = 0f, playOnAwake = false, lifetime = 0.1f });
        drip = (WaterDripSound)tap.AddComponent(new WaterDripSound { soundManager = manager });
        room.Frames(1);
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        room.Dispose();
    }

    [Fact]
    public void ThreeDropsEndingInOneFrame_ShouldMakeOneDrip()
    {
        drops.Emit(3);
        room.Frames(10);

        Assert.Equal(0, drops.LiveCount);
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void DropsEndingInDifferentFrames_ShouldDripEachTime()
    {
        drops.Emit(1);
        room.Frames(2);
        // Emitted two frames after the first, so it also ends about two frames later and earns a
        // drip of its own.
        drops.Emit(1);
        room.Frames(10);

        Assert.Equal(2, sound.PlayCount);
    }

    [Fact]
    public void ADropEndingAsTheNextBegins_ShouldStillDrip()
    {
        var dripper = (Dripper)drops.SceneObject.AddComponent(new Dripper { drops = drops });
        room.Frames(40);

        // A drop lives about six frames, so 40 frames see roughly six of them end; five leaves
        // some slack.
        Assert.True(dripper.ended >= 5);
        // One drop is alive as before, so the drips cannot have come from watching the live count
        // fall.
        Assert.Equal(1, drops.LiveCount);
        Assert.Equal(dripper.ended, sound.PlayCount);
    }

    [Fact]
    public void AStoppedEffect_ShouldNotDripAgainForItsLastDrop()
    {
        drops.Emit(1);
        // Six frames of life and one to spare, so the drop has ended and been heard before the
        // effect is stopped.
        room.Frames(7);
        Assert.Equal(1, sound.PlayCount);

        drops.Enabled = false;
        room.Frames(5);

        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void WithoutASound_NothingShouldHappen()
    {
        drip.soundManager = null;
        drops.Emit(2);
        room.Frames(10);

        Assert.Equal(0, sound.PlayCount);
        Assert.Empty(room.World.Logs.Errors);
    }

    /// <summary>Lets a new drop out in the very frame the last one ended, so the count of live drops never changes.</summary>
    private sealed class Dripper : Component
    {
        public ParticleEmitter? drops;
        public int ended;
        private bool started;

        protected override void Update()
        {
            // The replacement goes out in the same Update that sees a drop end. The started flag
            // only serves the very first drop, which has no predecessor to follow.
            if (drops!.EndedLastFrame > 0)
            {
                ended += drops.EndedLastFrame;
                drops.Emit(1);
            }
            else if (!started)
            {
                started = true;
                drops.Emit(1);
            }
        }
    }
}
