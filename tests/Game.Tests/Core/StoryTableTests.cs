/*
 * Pins down the fixed table of chapters and stories, including its order and the fact that callers
 * get their own lists, and checks two small helpers for time and random numbers. The tests need no
 * world or content, as they call static members directly.
 */
using Assets.Scripts.GameController;
using Xunit;

namespace Storyleaf.Game.Tests.Core;

public sealed class StoryTableTests
{
    [Fact]
    public void TheTable_ShouldListChaptersAndStoriesInOrder()
    {
        Assert.Equal(new[] { "Chapter1", "Chapter2", "Chapter3" }, StoryResourceFolderManager.AllChapters);
        Assert.Equal(
            new[] { "Chapter1/HospitalStory", "Chapter2/HomeStory", "Chapter3/SchoolStory" },
            StoryResourceFolderManager.AllStoryPaths.Select(p => $"{p.ChapterFolder}/{p.StoryFolder}"));
        Assert.Equal(new[] { "Chapter1", "Chapter2", "Chapter3" }, StoryResourceFolderManager.ChapterUnlockOrder);
        Assert.Equal(new[] { "Chapter4", "Chapter5", "Chapter6" }, StoryResourceFolderManager.ToBeContinuedChapters);
    }

    [Fact]
    public void TheLists_ShouldBeNewCopies()
    {
        // Clears the returned lists. If the table handed out its own, the counts below would drop
        // to zero for all callers.
        StoryResourceFolderManager.AllChapters.Clear();
        StoryResourceFolderManager.AllStoryPaths.Clear();

        Assert.Equal(3, StoryResourceFolderManager.AllChapters.Count);
        Assert.Equal(3, StoryResourceFolderManager.AllStoryPaths.Count);
    }

    [Fact]
    public void TotalSeconds_ShouldCountFromTheUnixEpoch()
    {
        var expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The clock is read twice, so a second may pass in between; two either way are allowed.
        Assert.InRange(Assets.Scripts.Utils.Utils.GetTotalSeconds(), expected - 2, expected + 2);
    }

    /// <summary>
    /// In the last row both ends are 3, so the result must be exactly 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(3f, 3f)]
    public void RandomNumbers_ShouldStayInTheirRange(float min, float max)
    {
        for (var i = 0; i < 200; i++)
        {
            // The third argument is true for i = 0, 50, 100 and 150, so both settings are tried
            // against the range, whose ends count as inside.
            Assert.InRange(Assets.Scripts.Utils.Utils.GetRandomNumber(min, max, i % 50 == 0), min, max);
        }
    }
}
