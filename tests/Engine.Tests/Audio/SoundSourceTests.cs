/*
 * Tests playback on two levels: SoundSource components driven by stepped game time with the device
 * silenced, and AudioLibrary clips loaded, cached, streamed and released with real files and a
 * real audio device. Clips may be handed out before their samples exist, so tests await Loading
 * where a later step needs the sound or its disk copy to be ready. Device volumes, content root,
 * user folder and singletons are static state, which constructors set up and Dispose puts back for
 * the tests that follow. Calling Singletons.ResetAll within a test plays the part of a new run
 * over the same files.
 */
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so scenes and
    /// sources are not carried over from one to the next.
    /// </summary>
    private readonly GameLoop loop = new();

    public SoundSourceTests() => AudioDevice.Silent = true;

    /// <summary>
    /// These settings are static and outlive the test, so they are put back here even when an
    /// assertion fails.
    /// </summary>
    public void Dispose()
    {
        AudioDevice.Silent = false;
        AudioDevice.MasterVolume = 1f;
        AudioDevice.MusicVolume = 0.8f;
        AudioDevice.EffectsVolume = 1f;
    }

    /// <summary>
    /// Makes mono 16-bit silence: 0.5 seconds gives 22,050 samples and 44,100 bytes. The cast comes
    /// before the doubling so that the byte count stays even and no sample is cut in half.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("tick", new byte[(int)(seconds * 44100) * 2], 44100, 1);

    /// <summary>
    /// The source is added to the active scene of the loop, so that loop.Step moves its time on.
    /// </summary>
    private SoundSource Source(AudioClip clip, bool loopIt = false)
    {
        var source = loop.ActiveScene.Add(new SceneObject("Sound")).AddComponent<SoundSource>();
        source.clip = clip;
        source.loop = loopIt;
        return source;
    }

    [Fact]
    public void ASilentSource_ShouldStillKeepTheClipsTime()
    {
        var source = Source(Clip(0.5f));
        loop.Step(0.1f);

        // The clip lasts 0.5 seconds: after one step of 0.3 it must still play, and after the
        // second, at 0.6, it must have ended by itself.
        source.Play();
        loop.Step(0.3f);
        Assert.True(source.IsPlaying);
        loop.Step(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void PlayingAgain_ShouldRestartAndStopShouldEnd()
    {
        var source = Source(Clip(0.5f), loopIt: true);
        source.Play();
        source.Play();
        // Two seconds is four times the length of the clip, so only looping can keep it playing.
        loop.Step(2f);
        Assert.True(source.IsPlaying);

        source.Stop();

        Assert.False(source.IsPlaying);
        // PlayCount counts the starts, including the one that interrupted a sound already playing,
        // and Stop does not reset it.
        Assert.Equal(2, source.PlayCount);
    }

    /// <summary>
    /// The source volume is clamped before it is multiplied: 2 becomes 1, and 1 × 0.5 × 1 gives
    /// 0.5, where clamping only the product would give 1. A plain case is 0.5 × 1 × 0.5 = 0.25, and
    /// the channel of -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, false, 1f)]
    [InlineData(0.5f, 1f, 0.5f, true, 0.25f)]
    [InlineData(2f, 0.5f, 1f, false, 0.5f)]
    [InlineData(1f, 1f, -1f, true, 0f)]
    public void Volumes_ShouldMultiplyAndClamp(float source, float master, float channel, bool music, float expected)
    {
        AudioDevice.MasterVolume = master;
        if (music)
        {
            AudioDevice.MusicVolume = channel;
        }
        else
        {
            AudioDevice.EffectsVolume = 1f;
        }

        Assert.Equal(expected, AudioDevice.Effective(source, music), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AClipStillLoading_ShouldNotHoldUpTheFrameAndPlayWhenItArrives(bool stoppedBeforeItArrives)
    {
        // The test decides when the samples arrive by completing this task, so the time before
        // that can be examined without a race.
        var samples = new TaskCompletionSource<AudioClip>();
        var clip = new AudioClip("music", samples.Task);
        var source = Source(clip);

        // Play runs on another thread and races a five-second delay, so a Play that waited for the
        // samples would fail the test and not hang it.
        var play = Task.Run(source.Play);
        Assert.Same(play, await Task.WhenAny(play, Task.Delay(TimeSpan.FromSeconds(5))));
        // The source counts as playing from the call to Play, although nothing can sound yet.
        Assert.True(source.IsPlaying);
        Assert.False(clip.IsLoaded);
        if (stoppedBeforeItArrives)
        {
            source.Stop();
        }

        samples.SetResult(Clip(0.5f));
        // This step lets the source notice the arrival. A source stopped in the meantime must stay
        // stopped, and the other has 0.5 seconds to play, which the next step uses up.
        loop.Step(0.1f);
        Assert.True(clip.IsLoaded);
        Assert.Equal(0.5f, clip.Duration, 3);
        Assert.Equal(!stoppedBeforeItArrives, source.IsPlaying);
        loop.Step(0.5f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Two seconds × 44,100 frames × 2 channels × 2 bytes is the array length here. Leaving the
    /// channels out of the division would give 4 seconds.
    /// </summary>
    [Fact]
    public void AClipsDuration_ShouldFollowItsSamples() =>
        Assert.Equal(2f, new AudioClip("stereo", new byte[44100 * 2 * 2 * 2], 44100, 2).Duration, 4);
}

/// <summary>
/// Each test works in its own temporary folder, with descriptions under "content" and cached
/// samples under "data/cache/sounds".
/// </summary>
public sealed class AudioLibraryTests : IDisposable
{
    private readonly Storyleaf.Engine.Tests.Support.TempFolder folder = new();

    public AudioLibraryTests()
    {
        Storyleaf.Engine.Content.Resources.Root = folder.File("content");
        Storyleaf.Engine.Storage.UserFolders.UseFolder(folder.File("data"));
        // Resetting the singletons drops the clips the library already holds, so a "Sounds/beep"
        // loaded by another test is not handed out here.
        Storyleaf.Engine.Lifetime.Singletons.ResetAll();
        folder.Write("content/Sounds/beep.yaml", "duration: 0.2\nlayers:\n  - wave: sine\n    freq: 440\n");
    }

    public void Dispose()
    {
        Storyleaf.Engine.Content.Resources.Root = Storyleaf.Engine.Content.Resources.DefaultRoot;
        Storyleaf.Engine.Storage.UserFolders.UseFolder(null);
        Storyleaf.Engine.Lifetime.Singletons.ResetAll();
        // The folder goes last, once the content root and the user folder no longer point into it.
        folder.Dispose();
    }

    [Fact]
    public async Task LoadsOfAWorldThatWasReset_ShouldNeitherMakeTheirSoundsNorWriteIntoItsFolder()
    {
        for (var i = 0; i < 30; i++)
        {
            // Thirty more sounds at different pitches give the folder reader enough work to be
            // still busy when the reset comes.
            folder.Write($"content/Sounds/s{i:00}.yaml", $"duration: 0.2\nlayers:\n  - wave: sine\n    freq: {300 + i * 10}\n");
        }

        // One load waits with the held ones, and the whole folder is being read behind it.
        AudioLibrary.HoldLoads();
        // While loads are held, Load still returns a clip at once, and its Loading task stays
        // open.
        var held = AudioLibrary.Load("Sounds/beep")!;
        AudioLibrary.ReleaseLoads();
        var prewarm = AudioLibrary.PrewarmFolder();

        // The world goes (the next test, the next monkey run) and another takes its place.
        Storyleaf.Engine.Lifetime.Singletons.ResetAll();
        Storyleaf.Engine.Storage.UserFolders.UseFolder(folder.File("next"));
        // Both tasks have to finish although their world is gone. Abandoned work that never
        // completed would leave its waiters hanging, and the timeouts turn that into a failure.
        await prewarm.WaitAsync(TimeSpan.FromSeconds(60));
        await held.Loading.WaitAsync(TimeSpan.FromSeconds(30));

        // The cache folder may not exist if no load got as far as writing, and that counts as zero
        // files.
        var written = Directory.Exists(folder.File("data/cache/sounds")) ? Directory.GetFiles(folder.File("data/cache/sounds")).Length : 0;
        // At most the one sound the folder's reader was making when the world went.
        Assert.InRange(written, 0, 2);
        Assert.False(Directory.Exists(folder.File("next/cache/sounds")), "the old world's loads wrote into the new world's folder");
    }

    [Fact]
    public void ASoundDescription_ShouldBecomeAClipOnce()
    {
        // Loading is not awaited here, so Duration and Pcm16 must give correct answers even when
        // asked for straight after Load.
        var clip = AudioLibrary.Load("Sounds/beep");

        Assert.NotNull(clip);
        Assert.Equal(0.2f, clip!.Duration, 2);
        Assert.Same(clip, AudioLibrary.Load("Sounds/beep"));
        Assert.Contains(clip.Pcm16, b => b != 0);
    }

    [Theory]
    [InlineData("kept")]
    [InlineData("deleted")]
    [InlineData("damaged")]
    public async Task AClip_ShouldLeaveItsSamplesOnDiskAndStillGiveThemWhenTheFileIsGone(string file)
    {
        var clip = AudioLibrary.Load("Sounds/beep")!;
        // Its samples are made in the background; the disk copy exists once they are.
        await clip.Loading.WaitAsync(TimeSpan.FromSeconds(30));
        // Single also checks that exactly one cache file was made for the sound.
        var cached = Directory.GetFiles(folder.File("data/cache/sounds"), "beep.*").Single();
        var expected = Storyleaf.Engine.Audio.Synthesis.SynthRenderer.Render(Storyleaf.Engine.Audio.Synthesis.SoundDescriptionLoader.Load(folder.File("content/Sounds/beep.yaml"))).ToPcm16();
        if (file == "deleted")
        {
            File.Delete(cached);
        }
        else if (file == "damaged")
        {
            var bytes = File.ReadAllBytes(cached);
            // Changing the last byte leaves the file length as it was, so only a check of the
            // content can reveal it.
            bytes[^1] ^= 0x55;
            File.WriteAllBytes(cached, bytes);
        }

        using var log = Storyleaf.Engine.Logging.Log.Capture();

        // The clip keeps no samples in memory. Reading Pcm16 fetches them from the file, or makes
        // them again from the description if the file is gone or damaged.
        Assert.Equal(0, clip.HeldBytes);
        Assert.Equal(expected, clip.Pcm16);
        Assert.Equal(0.2f, clip.Duration, 2);
        // A deleted file is replaced without a word, and only a damaged one earns a warning.
        Assert.Equal(file == "damaged" ? 1 : 0, log.Warnings.Count);
    }

    [Theory]
    [InlineData(false, false, true)] // played and finished
    [InlineData(true, false, false)] // still sounding
    [InlineData(true, true, true)] // stopped by hand
    public async Task AfterASceneChange_OnlyClipsThatStillSound_ShouldKeepTheirDeviceCopy(bool loop, bool stop, bool released)
    {
        Assert.True(AudioDevice.IsAvailable, "this test needs the audio device (ALSOFT_DRIVERS=null is enough)");
        var source = new GameLoop().ActiveScene.Add(new SceneObject("Speaker")).AddComponent<SoundSource>();
        source.clip = AudioLibrary.Load("Sounds/beep");
        await source.clip!.Loading.WaitAsync(TimeSpan.FromSeconds(30));
        source.loop = loop;
        source.Play();
        if (stop)
        {
            source.Stop();
        }
        else if (!loop)
        {
            // The beep lasts 0.2 seconds of real time, since this loop is not stepped and the
            // device decides when the sound ends. Should the three seconds run out, the checks
            // below fail.
            SpinWait.SpinUntil(() => !source.IsPlaying, TimeSpan.FromSeconds(3));
        }

        // ReleaseSilent returns how many clips gave up their device copy. A clip that is still
        // sounding must not be among them, or its sound would be cut off.
        Assert.Equal(released ? 1 : 0, AudioLibrary.ReleaseSilent());

        Assert.Equal(!released, source.clip!.OnDevice);
        Assert.Equal(loop && !stop, source.IsPlaying);
        // Played again, it is read back and sounds.
        source.Play();
        Assert.True(source.clip.OnDevice);
        Assert.True(source.IsPlaying);
        source.Stop();
    }

    [Theory]
    [InlineData("duration: 0.2\nlayers:\n  - wave: sine\n    freq: 440\n", false)]
    [InlineData("duration: 0.2\nlayers:\n  - wave: nonsense\n", true)]
    public async Task WhileLoadsAreHeld_EvenTheDescriptionShouldWait_AndBeReadWhenTheyAreReleased(string description, bool broken)
    {
        // This first text lasts one second and its replacement 0.2, so the duration checked at the
        // end tells which of them was read.
        folder.Write("content/Sounds/held.yaml", "duration: 1\nlayers:\n  - wave: square\n    freq: 220\n");
        using var log = Storyleaf.Engine.Logging.Log.Capture();
        AudioLibrary.HoldLoads();

        var clip = AudioLibrary.Load("Sounds/held");
        // Nothing is read yet: what the file says when the loads are released is what counts.
        folder.Write("content/Sounds/held.yaml", description);
        Assert.NotNull(clip);
        Assert.False(clip!.IsLoaded);
        // Even the broken description has caused no error so far, because nobody has parsed it.
        Assert.Empty(log.Errors);

        AudioLibrary.ReleaseLoads();
        await clip.Loading.WaitAsync(TimeSpan.FromSeconds(30));

        // A broken description is logged once and Loading still completes without an exception.
        // The result is an empty clip of zero length, so whoever holds it needs no special
        // handling.
        Assert.Equal(broken ? 1 : 0, log.Errors.Count);
        Assert.Equal(broken ? 0f : 0.2f, clip.Duration, 2);
        if (!broken)
        {
            var expected = Storyleaf.Engine.Audio.Synthesis.SynthRenderer.Render(Storyleaf.Engine.Audio.Synthesis.SoundDescriptionLoader.Load(folder.File("content/Sounds/held.yaml"))).ToPcm16();
            Assert.Equal(expected, clip.Pcm16);
        }
    }

    /// <summary>
    /// Streaming needs both a long enough sound and an intact file. The damaged tune and the short
    /// beep are each played as a whole clip from the device.
    /// </summary>
    [Theory]
    [InlineData("tune", "kept", true)]
    [InlineData("tune", "damaged", false)]
    [InlineData("beep", "kept", false)]
    public async Task ALoopingTune_ShouldPlayFromItsFile_HalfASecondAtATime(string sound, string file, bool streams)
    {
        Assert.True(AudioDevice.IsAvailable, "this test needs the audio device (ALSOFT_DRIVERS=null is enough)");
        // Four seconds of stereo: past the length from which a tune is played from its file.
        folder.Write("content/Sounds/tune.yaml", "kind: music\ntempo: 120\nbars: 2\ninstruments:\n  keys: { wave: triangle }\ntracks:\n  - instrument: keys\n    notes: C4:1 E4 G4 C5 G4 E4 C4 E4\n");
        // This first load is what writes the cache file that the second load starts from.
        await AudioLibrary.Load("Sounds/" + sound)!.Loading.WaitAsync(TimeSpan.FromSeconds(30));
        if (file == "damaged")
        {
            var cached = Directory.GetFiles(folder.File("data/cache/sounds"), sound + ".*").Single();
            var bytes = File.ReadAllBytes(cached);
            bytes[^1] ^= 0x55;
            File.WriteAllBytes(cached, bytes);
        }

        // A new run: the clip is made from the file on disk.
        Storyleaf.Engine.Lifetime.Singletons.ResetAll();
        var clip = AudioLibrary.Load("Sounds/" + sound)!;
        await clip.Loading.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(streams, clip.StreamsWhenLooping);
        // The instance is disposed in the finally block, which also runs on the early return taken
        // by clips that do not stream.
        var instance = clip.CreateInstance(loop: true)!;
        try
        {
            Assert.Equal(streams, instance is Microsoft.Xna.Framework.Audio.DynamicSoundEffectInstance);
            // Only a whole clip is copied to the device.
            Assert.Equal(!streams, clip.OnDevice);
            if (instance is not Microsoft.Xna.Framework.Audio.DynamicSoundEffectInstance streamed)
            {
                return;
            }

            // The queue is filled before Play is called, so the sound has something to start on.
            Assert.Equal(AudioClip.QueuedPieces, streamed.PendingBufferCount);
            streamed.Volume = 0f;
            streamed.Play();
            // Longer than the first two pieces last: only pieces queued as they were asked for keep it going.
            var until = DateTime.UtcNow.AddSeconds(1.3);
            while (DateTime.UtcNow < until)
            {
                // BufferNeeded is raised from this dispatcher, which a running game would normally
                // update each frame. Without these calls no new piece would be queued and the tune
                // would run dry.
                Microsoft.Xna.Framework.FrameworkDispatcher.Update();
                Thread.Sleep(10);
            }

            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            Assert.Equal(Microsoft.Xna.Framework.Audio.SoundState.Playing, streamed.State);
            // One piece less than a full queue is allowed, because a piece may just have been used
            // up and not yet replaced.
            Assert.True(streamed.PendingBufferCount >= AudioClip.QueuedPieces - 1, $"{streamed.PendingBufferCount} pieces queued");

            // A frame loop held up for longer than the queue lasts (a slow scene load): the
            // device runs dry, and the tune must go on once pieces come again.
            Thread.Sleep(2000);
            var asked = 0;
            // This handler only counts and runs beside the one that supplies the pieces. It is
            // added after the pause, so what it counts belongs to the recovery. A stream that
            // refilled once and then stayed stopped would not get past QueuedPieces.
            streamed.BufferNeeded += (_, _) => asked++;
            until = DateTime.UtcNow.AddSeconds(1.3);
            while (DateTime.UtcNow < until)
            {
                Microsoft.Xna.Framework.FrameworkDispatcher.Update();
                Thread.Sleep(10);
            }

            // The three it ran dry on, then more as the new ones are played.
            Assert.True(asked > AudioClip.QueuedPieces, $"{asked} pieces asked for after the wait");
        }
        finally
        {
            instance.Dispose();
        }
    }

    [Fact]
    public void WithoutADiskCopy_AClip_ShouldHoldItsSamples()
    {
        // A file where the cache folder should be: nothing can be written there.
        folder.Write("data/cache", "not a folder");

        var clip = AudioLibrary.Load("Sounds/beep")!;

        // Pcm16 is read first and waits for the sound to be made, so HeldBytes is asked for when
        // the samples are there. With no file to read from again, the clip has to keep them
        // itself.
        Assert.Equal(clip.Pcm16.Length, clip.HeldBytes);
        Assert.Contains(clip.Pcm16, b => b != 0);
    }

    [Fact]
    public void LoadsOfOneSoundAtOnce_ShouldAllGetTheSameClip()
    {
        var clips = new AudioClip?[8];
        // The barrier lets the eight calls go at the same moment. The degree of parallelism has to
        // match its count, since with fewer threads the waiting ones would never be released.
        using var start = new Barrier(clips.Length);

        Parallel.For(0, clips.Length, new ParallelOptions { MaxDegreeOfParallelism = clips.Length }, i =>
        {
            start.SignalAndWait();
            clips[i] = AudioLibrary.Load("Sounds/beep");
        });

        Assert.NotNull(clips[0]);
        Assert.All(clips, clip => Assert.Same(clips[0], clip));
    }

    [Fact]
    public void AMissingSound_ShouldBeAnErrorNotACrash()
    {
        using var log = Storyleaf.Engine.Logging.Log.Capture();

        // Load gives null for an unknown sound, so callers have to check the result, and the
        // problem is logged exactly once.
        Assert.Null(AudioLibrary.Load("Sounds/none"));
        Assert.Single(log.Errors);
    }
}
