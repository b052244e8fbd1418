/*
 * Checks how a PuzzleHandler judges the codes a puzzle raises and passes feedback back to it.
 * FakeRoot stands for the puzzle: Enter raises its event, the handler compares the code and calls
 * back, and root and handler write into one shared journal, so the order of entries is the order
 * of events. The constructor steps the loop once before any code is entered.
 */
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

public sealed class PuzzleFrameworkTests
{
    private readonly GameLoop loop = new();
    private readonly FakeRoot root;
    private readonly PuzzleHandler handler;
    private readonly List<string> journal = new();

    public PuzzleFrameworkTests()
    {
        var holder = loop.ActiveScene.Add(new SceneObject("Lock"));
        root = holder.AddComponent(new FakeRoot { correctCode = "4721", Journal = journal }) as FakeRoot ?? throw new InvalidOperationException();
        handler = (PuzzleHandler)holder.AddComponent(new PuzzleHandler { rootObject = root });
        handler.PuzzleSuccessful += (_, _) => journal.Add($"success (playing: {root.IsPlayingCorrectAnimation})");
        loop.Step(0.1f);
    }

    private void Seconds(float seconds)
    {
        // The small margin keeps float rounding from adding a step: 1.4 seconds must give 14
        // steps, not 15.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            loop.Step(0.1f);
        }
    }

    [Theory]
    [InlineData("4721", true)]
    [InlineData("4722", false)]
    [InlineData("472", false)]
    [InlineData("", false)]
    public void ACode_ShouldGiveItsFeedbackThenClear(string code, bool correct)
    {
        root.Enter(code);

        Assert.Equal(correct, root.IsPlayingCorrectAnimation);
        Assert.Equal(!correct, root.IsPlayingWrongAnimation);
        // 1.4 seconds show no clear and 1.6 do, which brackets the handler's wait without relying
        // on its exact end.
        Seconds(1.4f);
        Assert.DoesNotContain("clear", journal);
        Seconds(0.2f);
        Assert.Contains("clear", journal);
        // The success entry records the flag as False although it is true once Enter returns, so
        // the event is raised before the animation starts.
        Assert.Equal(correct ? "success (playing: False)" : "wrong", journal[0]);
    }

    [Fact]
    public void LetterCase_ShouldMatter()
    {
        root.correctCode = "abc";
        // A second handler on the same root takes "abc" as its code, while the first still holds
        // "4721". Both refuse "ABC", hence two entries.
        var caseHandler = (PuzzleHandler)root.SceneObject.AddComponent(new PuzzleHandler { rootObject = root });
        loop.Step(0.1f);
        journal.Clear();

        root.Enter("ABC");

        Assert.Equal(new[] { "wrong", "wrong" }, journal);
        Assert.Equal("abc", caseHandler.validCode);
    }

    [Fact]
    public void TheAnimationEnd_ShouldResetTheFlagAndNotify()
    {
        var finished = 0;
        root.CorrectAnimationFinished += (_, _) => finished++;
        root.Enter("4721");

        root.FinishCorrectAnimation();

        Assert.False(handler.IsPlayingCorrectAnimation);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void TwoCodesWithinTheWait_ShouldEachClearWhenTheirOwnWaitEnds()
    {
        root.Enter("0000");
        Seconds(1f);
        root.Enter("4721");
        // At 1.6 seconds only the first code's wait is over; the second began at 1.0 and clears by
        // 2.6.
        Seconds(0.6f);
        Assert.Single(journal, "clear");
        Seconds(1f);
        Assert.Equal(2, journal.Count(j => j == "clear"));
    }

    [Fact]
    public void ADestroyedHandler_ShouldStopListening()
    {
        Objects.Destroy(handler);
        root.Enter("4721");

        Assert.Empty(journal);
    }

    private sealed class FakeRoot : AbstractPuzzleBehaviour
    {
        public string correctCode = string.Empty;
        public List<string> Journal = new();

        /// <summary>
        /// Private, so a handler can reach it only through Subscribe and UnSubscribe.
        /// </summary>
        private event EventHandler<CodeEventArgs>? Completed;

        public void Enter(string code) => Completed?.Invoke(this, new CodeEventArgs(code));

        public override void PlayWrongAnimation()
        {
            base.PlayWrongAnimation();
            Journal.Add("wrong");
        }

        public override void Clear() => Journal.Add("clear");

        public override void Subscribe(EventHandler<CodeEventArgs> handler) => Completed += handler;

        public override void UnSubscribe(EventHandler<CodeEventArgs> handler) => Completed -= handler;

        public override string GetCorrectCode() => correctCode;
    }
}
