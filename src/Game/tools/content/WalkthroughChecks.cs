/*
 * Checks each walkthrough file against the story it is named after and reports what does not match
 * to the shared run, which also counts the files and supplies the stories. A file with no story or
 * a failed parse is reported once and skipped, so one bad file does not stop the rest. The steps
 * of a parsed script are then checked one by one. The run's stories must be loaded before the
 * check starts, or every walkthrough is reported as having none.
 */
using Assets.Scripts.Content;
using Assets.Scripts.GameController.Scenes;
using Storyleaf.Engine.Content;

namespace Storyleaf.Tools;

/// <summary>Every walkthrough reads, and names checkpoints, scenes and items its story has.</summary>
internal sealed class WalkthroughChecks
{
    private readonly ContentCheckRun run;

    public WalkthroughChecks(ContentCheckRun run) => this.run = run;


    public void CheckWalkthroughs()
    {
        foreach (var contentPath in ContentCheckRun.ContentFiles(WalkthroughScript.Folder))
        {
            var located = Resources.Locate(contentPath)!;
            var file = ContentCheckRun.Relative(located);
            run.Files++;
            var storyName = Path.GetFileNameWithoutExtension(located);
            // The match is exact, including case, and the first story with that folder name wins.
            var story = run.Stories.FirstOrDefault(s => s.Path.StoryFolder == storyName);
            if (story == null)
            {
                run.Problem(file, 0, $"there is no story '{storyName}' for this walkthrough");
                continue;
            }

            WalkthroughScript script;
            try
            {
                script = WalkthroughScript.Parse(File.ReadAllText(located), file, story.Path);
            }
            catch (ContentLoadException e)
            {
                run.Problem(e.File, e.Line, e.Problem);
                continue;
            }

            // Names are looked up with this one story as the scope.
            var scope = new List<StoryFacts> { story };
            bool Known(ContentKind kind, string name) => run.Exists(new NamedContent(kind, name, string.Empty), scope);
            foreach (var step in script.Steps)
            {
                if (step.Expect != null && !Known(ContentKind.Checkpoint, step.Expect))
                {
                    run.Problem(file, step.ExpectLine, $"the step expects '{step.Expect}', which is no checkpoint of {story.Path}");
                }

                // A step without a scene passes. Otherwise any one of three matches is enough: a
                // room scene, the story's chapter folder or the book's scene name.
                if (step.Scene != null && !Known(ContentKind.RoomScene, step.Scene) && step.Scene != story.Path.ChapterFolder && step.Scene != BookNavigatorScene.Name)
                {
                    run.Problem(file, step.SceneLine, $"the step expects the scene '{step.Scene}', which is neither a scene of the room of {story.Path}, nor its chapter page, nor the book");
                }

                // Only Select steps have their target checked here.
                if (step.Action == WalkthroughAction.Select && !Known(ContentKind.Item, step.Target))
                {
                    run.Problem(file, step.Line, $"the step selects '{step.Target}', which is no item of {story.Path}");
                }
            }
        }
    }

}
