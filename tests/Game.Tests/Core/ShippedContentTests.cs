/*
 * Loads the real content of the game instead of written test files and checks that it fits
 * together. One test enters each story's first scene and looks at its checkpoints, items and
 * hints; the other reads the texts of all stories once per language. Both walk
 * StoryResourceFolderManager.AllStoryPaths, so a story added to that table is covered without a
 * change here.
 */
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Content;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Core;

/// <summary>The content that ships with the game loads cleanly, whatever the language.</summary>
public sealed class ShippedContentTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// The world supplies the player's data and the log; the content root is set to the game's
    /// default folder.
    /// </summary>
    public ShippedContentTests() => Resources.Root = Resources.DefaultRoot;

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryStory_ShouldLoadWithoutWarningsOrErrors()
    {
        foreach (var story in StoryResourceFolderManager.AllStoryPaths)
        {
            var room = RoomService.Instance.Find(story.ChapterFolder, story.StoryFolder)!;
            Assert.NotEmpty(room.Scenes);
            // Entering a scene makes the controller hand out this story's services, which the
            // checks below read.
            GameController.Instance.CurrentScene = room.Scenes[0];
            Assert.NotEmpty(GameController.Instance.CheckpointService!.Checkpoints);
            Assert.NotEmpty(GameController.Instance.ItemDefinitionService!.Items);
            // Each hint must have found the checkpoint and the room scene it belongs to, not just
            // have been read.
            Assert.All(GameController.Instance.HintService!.Hints.Values, hint =>
            {
                Assert.NotNull(hint.Checkpoint);
                Assert.NotNull(hint.RoomScene);
            });
        }

        Assert.Equal(0f, ChapterProgressService.Instance.StoryCompletionProgress("Chapter1", "HospitalStory"));
        // Checked after the loop, so a warning from any of the stories fails the test.
        Assert.Empty(world.Logs.Warnings);
        Assert.Empty(world.Logs.Errors);
    }

    [Theory]
    [InlineData("english")]
    [InlineData("romanian")]
    [InlineData("german")]
    [InlineData("french")]
    public void EveryTextKey_ShouldHaveTextInEveryLanguage(string language)
    {
        // Set before the texts are read, since GetText answers in the chosen language.
        PlayerPrefsService.Instance.SetLanguage(language);
        foreach (var story in StoryResourceFolderManager.AllStoryPaths)
        {
            var texts = LanguageServiceProvider.Instance.GetService(story.ChapterFolder, story.StoryFolder);
            Assert.All(texts.Data.Keys, key => Assert.False(string.IsNullOrWhiteSpace(texts.GetText(key)), $"{story}: {key} in {language}"));
            // Hints name their text by key, so a key missing from the story's text table would
            // leave a hint without words.
            Assert.All(HintServiceProvider.Instance.GetService(story.ChapterFolder, story.StoryFolder).Hints.Values,
                hint => Assert.True(texts.Data.ContainsKey(hint.Key), $"{story}: hint text {hint.Key}"));
        }
    }
}
