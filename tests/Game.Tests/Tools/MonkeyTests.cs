/*
 * Runs MonkeyRunner over the shipped scenes and checks that random input causes no errors, that a
 * seed repeats its run and that a missing scene fails it. A separate theory covers how the runner
 * takes its own options out of a command line. The runs need Resources.Root to point at the
 * shipped content, which the constructor sees to before each test.
 */
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>Random input through the real input path, headless, over every shipped scene.</summary>
public sealed class MonkeyTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the TestWorld already exists when the
    /// root is set, and the shipped content is what the test sees.
    /// </summary>
    public MonkeyTests() => Resources.Root = Resources.DefaultRoot;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Static because xUnit reads it without an instance, so it uses DefaultRoot and does not rely
    /// on the constructor.
    /// </summary>
    public static TheoryData<string> ShippedScenes()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the names are sorted to keep the cases in the same order
        // on every machine.
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.DefaultRoot, "Scenes"), "*.yaml").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void EveryScene_ShouldTakeThousandsOfRandomEventsWithoutAnError(string scene)
    {
        // The seed comes from the length of the name, 12 for HospitalWard, so a failing scene
        // fails the same way again.
        var result = MonkeyRunner.Run(2500, seed: scene.Length, scene);

        Assert.True(result.Passed, result.ToString());
        Assert.Equal(2500, result.Events);
        Assert.DoesNotContain(result.Warnings, w => w.Contains("outside a room scene", StringComparison.Ordinal) || w.Contains("does not define", StringComparison.Ordinal));
        // Silent is static and would outlast the run, affecting later tests.
        Assert.False(AudioDevice.Silent, "the run left the sound switched off");
    }

    [Fact]
    public void TheSameSeed_ShouldPlayTheSameWayAndAnotherSeedDifferently()
    {
        var first = MonkeyRunner.Run(400, seed: 5, "HospitalWard");
        var again = MonkeyRunner.Run(400, seed: 5, "HospitalWard");
        var other = MonkeyRunner.Run(400, seed: 6, "HospitalWard");

        Assert.Equal(first.Frames, again.Frames);
        Assert.Equal(first.Scenes, again.Scenes);
        // Depends on seeds 5 and 6 really giving different frame counts over 400 events.
        Assert.NotEqual(first.Frames, other.Frames);
    }

    [Fact]
    public void AMissingScene_ShouldFailTheRun()
    {
        // A scene that cannot be found comes back as a failed result that names it, not as an
        // exception.
        var result = MonkeyRunner.Run(10, seed: 1, "NoSuchScene");

        Assert.False(result.Passed);
        Assert.Contains("NoSuchScene", result.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The order of the options does not matter, and the seed is 1 if none is given. On a bad or
    /// missing number nothing is taken, and the command line stays whole.
    /// </summary>
    [Theory]
    [InlineData("--monkey 500 --seed 9 --lang de", 500, 9, "--lang de", null)]
    [InlineData("--seed 3 --monkey 20", 20, 3, "", null)]
    [InlineData("--monkey 7", 7, 1, "", null)]
    [InlineData("--lang de", null, null, "--lang de", null)]
    [InlineData("--monkey lots", null, null, "--monkey lots", "--monkey needs")]
    [InlineData("--monkey 5 --seed", null, null, "--monkey 5 --seed", "--seed needs")]
    public void TheArguments_ShouldBeTakenOutOfTheCommandLine(string line, int? events, int? seed, string rest, string? error)
    {
        // TakeArguments removes what it uses from this list, so the list is checked again
        // afterwards.
        var args = line.Split(' ').ToList();

        var taken = MonkeyRunner.TakeArguments(args, out var problem);

        Assert.Equal(events, taken?.Events);
        Assert.Equal(seed, taken?.Seed);
        Assert.Equal(rest, string.Join(' ', args));
        if (error == null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.StartsWith(error, problem, StringComparison.Ordinal);
        }
    }
}
