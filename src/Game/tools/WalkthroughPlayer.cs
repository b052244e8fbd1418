using Assets.Scripts.GameController.Inventory;
using System.Globalization;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.UI;

namespace Storyleaf.Tools;

/// <summary>How one story's walkthrough went.</summary>
/// <param name="FailedStep">The first step that failed; null when all passed or the story could not start.</param>
/// <param name="StepNumber">The failed step's number, from 1.</param>
/// <param name="StepsPlayed">Steps that passed.</param>
/// <param name="GameSeconds">Game time the story took.</param>
public sealed record WalkthroughResult(
    StoryPath Story,
    string File,
    bool Passed,
    string Message,
    WalkthroughStep? FailedStep = null,
    int StepNumber = 0,
    int StepsPlayed = 0,
    float GameSeconds = 0f)
{
    public override string ToString()
    {
        if (Passed)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}: passed, {1} steps in {2:0.0} s of game time", Story.StoryFolder, StepsPlayed, GameSeconds);
        }

        return FailedStep != null
            ? $"{File}:{FailedStep.Line}: step {StepNumber} ({FailedStep}) failed: {Message}"
            : $"{File}: {Message}";
    }
}

/// <summary>
/// Plays walkthroughs on a running loop, one frame at a time, through the real input path:
/// pointer events at the objects' screen positions go into <see cref="InputQueue"/>, as a
/// player's would. It works with any host: it acts at the end of each frame. Each story starts
/// in its room's first scene; a step fails when its object does not become tappable, its
/// checkpoint is not reached or its scene not shown within <see cref="Patience"/> seconds of
/// game time, or when the game logs an error meanwhile. The first failing step ends the story.
/// </summary>
public sealed class WalkthroughPlayer
{
    /// <summary>Seconds of game time a step waits for its object, its checkpoint and its scene.</summary>
    public const float Patience = 5f;

    /// <summary>Frames a drag takes from its object to its end point.</summary>
    public const int DragFrames = 12;

    private readonly GameLoop loop;
    private readonly IReadOnlyList<WalkthroughScript> scripts;
    private readonly List<WalkthroughResult> results = new();
    private IEnumerator<object?>? script;
    private LogCapture? log;
    private float clock;
    private int sceneLoadedAt;

    // The story being played and the step's state.
    private WalkthroughScript? playing;
    private bool storyReported;
    private int stepsPlayed;
    private float storyStart;
    private string? failure;
    private Vector2 aimedAt;

    public WalkthroughPlayer(GameLoop loop, IEnumerable<WalkthroughScript> scripts)
    {
        this.loop = loop;
        this.scripts = scripts.ToList();
    }

    /// <summary>
    /// What plays. <see cref="WalkthroughInput.Keyboard"/>: every tap becomes Tab presses until the
    /// focus is on what a press at the target would reach, then Space; every drag Enter on the
    /// piece, arrow steps (long, short, single pixels) to the end point, and Enter again.
    /// <see cref="WalkthroughInput.Gamepad"/>: the left stick steers the cursor onto the target, A
    /// presses (and stays down while the stick carries a piece). Neither sends a pointer event itself.
    /// </summary>
    public WalkthroughInput Input { get; init; }

    /// <summary>Raised when a story's walkthrough passed or failed.</summary>
    public event Action<WalkthroughResult>? StoryFinished;

    /// <summary>Raised before each step acts: the story's walkthrough, the step's number from 1, the step.</summary>
    public event Action<WalkthroughScript, int, WalkthroughStep>? StepStarting;

    public IReadOnlyList<WalkthroughResult> Results => results;

    public bool Finished { get; private set; }

    /// <summary>Frames enough for every step to use all its patience, at the given frame time.</summary>
    public int FrameBudget(float frameTime)
    {
        var seconds = scripts.Sum(s => 2f + s.Steps.Sum(step => step.Seconds + (3f * Patience) + (Input == WalkthroughInput.Pointer ? 1f : 4f)));
        return (int)Math.Ceiling(seconds / frameTime) + 10;
    }

    /// <summary>Starts playing at the end of the next frame.</summary>
    public void Start()
    {
        InputSystem.Attach(loop);
        log = Log.Capture();
        script = Play().GetEnumerator();
        loop.FrameEnded += OnFrameEnded;
        loop.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Stops listening; a story still being played, and those after it, count as not finished.</summary>
    public void Stop()
    {
        loop.FrameEnded -= OnFrameEnded;
        loop.SceneLoaded -= OnSceneLoaded;
        log?.Dispose();
        log = null;
        if (!Finished)
        {
            failure = "the walkthrough did not finish";
            GiveUp();
        }
    }

    private void OnSceneLoaded(Scene scene) => sceneLoadedAt = loop.Frame;

    private void OnFrameEnded()
    {
        clock += Time.DeltaTime;
        try
        {
            if (!script!.MoveNext())
            {
                Finish();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = "the walkthrough runner failed: " + e.Message;
            GiveUp();
        }
    }

    /// <summary>Ends with the story being played as failed and the rest as not played.</summary>
    private void GiveUp()
    {
        if (playing != null && !storyReported)
        {
            Report(Failed(null, 0));
        }

        foreach (var left in scripts.Skip(results.Count))
        {
            Report(new WalkthroughResult(left.Story, left.File, false, "not played"));
        }

        Finish();
    }

    private void Finish()
    {
        Finished = true;
        loop.FrameEnded -= OnFrameEnded;
        loop.SceneLoaded -= OnSceneLoaded;
    }

    private IEnumerable<object?> Play()
    {
        foreach (var walkthrough in scripts)
        {
            foreach (var frame in PlayStory(walkthrough))
            {
                yield return frame;
            }
        }
    }

    private IEnumerable<object?> PlayStory(WalkthroughScript walkthrough)
    {
        playing = walkthrough;
        storyReported = false;
        stepsPlayed = 0;
        storyStart = clock;
        failure = null;
        var errorsSeen = log!.Errors.Count;
        var story = walkthrough.Story;
        var room = RoomService.Instance.Find(story.ChapterFolder, story.StoryFolder);
        if (room == null || room.Scenes.Count == 0)
        {
            failure = $"the story {story} has no room scenes to start in";
            Report(Failed(null, 0));
            yield break;
        }

        var first = room.Scenes[0];
        try
        {
            // Load first, then switch: the new scene's changer then has nothing left to load.
            loop.LoadSceneNow(first.SceneName);
        }
        catch (ContentLoadException e)
        {
            failure = $"the first scene '{first.SceneName}' does not load: {e.Message}";
            Report(Failed(null, 0));
            yield break;
        }

        GameController.Instance.CurrentScene = first;
        yield return null;

        for (var i = 0; i < walkthrough.Steps.Count; i++)
        {
            var step = walkthrough.Steps[i];
            StepStarting?.Invoke(walkthrough, i + 1, step);
            foreach (var frame in Act(step))
            {
                yield return frame;
            }

            if (failure == null && step.Expect != null)
            {
                foreach (var frame in ExpectCheckpoint(story, step.Expect))
                {
                    yield return frame;
                }
            }

            if (failure == null && step.Scene != null)
            {
                foreach (var frame in ExpectScene(step.Scene))
                {
                    yield return frame;
                }
            }

            if (failure == null && log.Errors.Count > errorsSeen)
            {
                failure = "the game logged an error: " + log.Errors[errorsSeen];
            }

            if (failure != null)
            {
                Report(Failed(step, i + 1));
                yield break;
            }

            stepsPlayed++;
        }

        Report(new WalkthroughResult(story, walkthrough.File, true, "passed", StepsPlayed: stepsPlayed, GameSeconds: clock - storyStart));
    }

    private WalkthroughResult Failed(WalkthroughStep? step, int number) =>
        new(playing!.Story, playing.File, false, failure ?? "failed", step, number, stepsPlayed, clock - storyStart);

    private void Report(WalkthroughResult result)
    {
        storyReported = true;
        results.Add(result);
        StoryFinished?.Invoke(result);
    }

    private IEnumerable<object?> Act(WalkthroughStep step)
    {
        switch (step.Action)
        {
            case WalkthroughAction.Tap:
                foreach (var frame in Aim(() => FindObject(step.Target)))
                {
                    yield return frame;
                }

                if (failure == null)
                {
                    foreach (var frame in Press(aimedAt, aimedAt, 0))
                    {
                        yield return frame;
                    }
                }

                break;
            case WalkthroughAction.TapAt:
                aimedAt = WorldToScreen(step.To);
                foreach (var frame in Press(aimedAt, aimedAt, 0))
                {
                    yield return frame;
                }

                break;
            case WalkthroughAction.Select:
                foreach (var frame in Aim(() => FindSlot(step.Target)))
                {
                    yield return frame;
                }

                if (failure == null)
                {
                    foreach (var frame in Press(aimedAt, aimedAt, 0))
                    {
                        yield return frame;
                    }
                }

                break;
            case WalkthroughAction.Drag:
                foreach (var frame in Aim(() => FindObject(step.Target)))
                {
                    yield return frame;
                }

                if (failure == null)
                {
                    foreach (var frame in Press(aimedAt, WorldToScreen(step.To), DragFrames))
                    {
                        yield return frame;
                    }
                }

                break;
            case WalkthroughAction.Wait:
                var until = clock + step.Seconds;
                while (clock < until - 1e-4f)
                {
                    yield return null;
                }

                break;
            case WalkthroughAction.Key:
                InputQueue.KeyDown(step.Key);
                yield return null;
                InputQueue.KeyUp(step.Key);
                yield return null;
                break;
        }
    }

    /// <summary>Press at one point, move there from the other over some frames, release: with the pointer, or by keys.</summary>
    private IEnumerable<object?> Press(Vector2 from, Vector2 to, int moveFrames) => Input switch
    {
        WalkthroughInput.Keyboard => PressByKeys(from, to, moveFrames > 0),
        WalkthroughInput.Gamepad => PressByPad(from, to, moveFrames > 0),
        _ => PressByPointer(from, to, moveFrames),
    };

    private static IEnumerable<object?> PressByPointer(Vector2 from, Vector2 to, int moveFrames)
    {
        InputQueue.PointerMove(from);
        InputQueue.PointerDown(from);
        yield return null;
        for (var i = 1; i <= moveFrames; i++)
        {
            InputQueue.PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
            yield return null;
        }

        InputQueue.PointerUp(to);
        yield return null;
    }

    /// <summary>Tabs the focus onto what a press at <paramref name="from"/> reaches, then taps it, or carries it to <paramref name="to"/>.</summary>
    private IEnumerable<object?> PressByKeys(Vector2 from, Vector2 to, bool drag)
    {
        var focus = InputSystem.For(loop)!.Focus;
        var until = clock + Patience;
        SceneObject? wanted = null;
        while (true)
        {
            wanted = focus.CandidateAt(from)?.Object;
            if (wanted != null && focus.Shown && focus.Focused?.Object == wanted)
            {
                break;
            }

            if (clock >= until)
            {
                var at = string.Format(CultureInfo.InvariantCulture, "({0:0}, {1:0})", from.X, from.Y);
                failure = wanted == null
                    ? $"the keyboard's focus has nothing to take at {at}"
                    : string.Format(CultureInfo.InvariantCulture, "Tab never brought the focus to '{0}' (waited {1:0.#} s)", wanted.Path, Patience);
                yield break;
            }

            Tap(Keys.Tab);
            yield return null;
        }

        if (!drag)
        {
            Tap(Keys.Space);
            yield return null;
            yield return null;
            yield break;
        }

        Tap(Keys.Enter);
        yield return null;
        var step = Storyleaf.Engine.Input.FocusNavigator.DragStep * Screen.Height / 1080f;
        for (var moves = 0; moves < 2000; moves++)
        {
            var left = to - Pointer.ScreenPosition;
            var horizontal = MathF.Abs(left.X) >= MathF.Abs(left.Y);
            var distance = horizontal ? MathF.Abs(left.X) : MathF.Abs(left.Y);
            if (distance < 0.75f)
            {
                break;
            }

            var arrow = horizontal ? (left.X > 0 ? Keys.Right : Keys.Left) : (left.Y > 0 ? Keys.Up : Keys.Down);
            var modifier = distance >= 4f * step ? Keys.LeftShift : distance >= step ? Keys.None : Keys.LeftControl;
            if (modifier != Keys.None)
            {
                InputQueue.KeyDown(modifier);
            }

            Tap(arrow);
            yield return null;
            if (modifier != Keys.None)
            {
                InputQueue.KeyUp(modifier);
            }
        }

        Tap(Keys.Enter);
        yield return null;
        yield return null;
    }

    /// <summary>Steers the gamepad's cursor onto the point, presses A there, carries it to the other point when dragging, lets go.</summary>
    private IEnumerable<object?> PressByPad(Vector2 from, Vector2 to, bool drag)
    {
        foreach (var frame in Steer(from, holding: false))
        {
            yield return frame;
        }

        Pad(Vector2.Zero, a: true);
        yield return null;
        if (drag)
        {
            foreach (var frame in Steer(to, holding: true))
            {
                yield return frame;
            }
        }

        Pad(Vector2.Zero, a: false);
        yield return null;
        Pad(Vector2.Zero, a: false);
        yield return null;
    }

    /// <summary>Tilts the stick toward the point, less as it nears, until the cursor is on it; then lets the stick go.</summary>
    private IEnumerable<object?> Steer(Vector2 target, bool holding)
    {
        for (var frame = 0; frame < 900; frame++)
        {
            var left = target - Pointer.ScreenPosition;
            var distance = left.Length();
            if (Pointer.HasPosition && distance < 1.2f)
            {
                break;
            }

            var tilt = Math.Clamp(distance / 160f, GamepadInput.DeadZone + 0.02f, 1f);
            Pad(Pointer.HasPosition ? left / distance * tilt : Vector2.UnitX * 0.3f, holding);
            yield return null;
        }

        Pad(Vector2.Zero, holding);
        yield return null;
    }

    private void Pad(Vector2 stick, bool a) =>
        InputSystem.For(loop)!.Gamepad.Poll(new GamePadState(stick, Vector2.Zero, 0f, 0f, a ? new[] { Buttons.A } : Array.Empty<Buttons>()), Time.DeltaTime);

    private static void Tap(Keys key)
    {
        InputQueue.KeyDown(key);
        InputQueue.KeyUp(key);
    }

    /// <summary>Waits until the object exists and a press at its middle reaches it; sets <see cref="aimedAt"/>.</summary>
    private IEnumerable<object?> Aim(Func<(SceneObject? Target, string Why)> find)
    {
        var until = clock + Patience;
        while (true)
        {
            // A scene that has just loaded has not started yet: what it shows is not settled.
            var (target, why) = loop.Frame <= sceneLoadedAt || loop.PendingSceneName != null
                ? (null, $"the scene '{loop.PendingSceneName ?? loop.ActiveScene.Name}' is still loading")
                : find();
            if (target != null)
            {
                if (Tappable(target, out aimedAt) is not { } notYet)
                {
                    yield break;
                }

                why = notYet;
                if (TextPanelOver(aimedAt) && clock >= panelTappedAt + 0.5f)
                {
                    // A text read on the panel lies over the target (a larger text size grows
                    // the panel): tap it away, as a player would.
                    panelTappedAt = clock;
                    var at = aimedAt;
                    if (Input == WalkthroughInput.Gamepad)
                    {
                        // The stick takes a while to get there: the text may have closed meanwhile.
                        foreach (var frame in Steer(at, holding: false))
                        {
                            yield return frame;
                        }

                        if (!TextPanelOver(at))
                        {
                            continue;
                        }
                    }

                    foreach (var frame in Press(at, at, 0))
                    {
                        yield return frame;
                    }

                    failure = null;
                    continue;
                }
            }

            if (clock >= until)
            {
                failure = string.Format(CultureInfo.InvariantCulture, "{0} (waited {1:0.#} s)", why, Patience);
                yield break;
            }

            yield return null;
        }
    }

    private float panelTappedAt = float.MinValue;

    /// <summary>Whether a press at the point would land on the story's text panel.</summary>
    private bool TextPanelOver(Vector2 point) =>
        InputSystem.For(loop)?.HitTest(point) is { IsUI: true } hit && hit.Object.GetComponentInParent<StoryPanelBehaviour>() != null;

    private (SceneObject?, string) FindObject(string path)
    {
        var found = loop.ActiveScene.Find(path) ?? loop.Persistent.Find(path);
        return found is { IsDestroyed: false }
            ? (found, string.Empty)
            : (null, $"there is no object '{path}' in the scene '{loop.ActiveScene.Name}'");
    }

    private (SceneObject?, string) FindSlot(string itemName)
    {
        var bars = loop.FindComponents<IItemSlots>();
        if (bars.Count == 0)
        {
            return (null, $"there is no inventory bar (a component with {nameof(IItemSlots)}) in the scene '{loop.ActiveScene.Name}'");
        }

        foreach (var bar in bars)
        {
            if (bar.SlotOf(itemName) is { IsDestroyed: false } slot)
            {
                return (slot, string.Empty);
            }
        }

        return (null, $"the inventory bar shows no '{itemName}'");
    }

    /// <summary>Null when a press at the object's middle would reach it; else why not.</summary>
    private string? Tappable(SceneObject target, out Vector2 point)
    {
        point = default;
        if (!target.ActiveInHierarchy)
        {
            return $"'{target.Path}' is hidden";
        }

        if (ScreenPoint(target) is not { } middle)
        {
            return $"'{target.Path}' has nothing to tap: no enabled collider and no interface rectangle";
        }

        point = middle;
        var at = string.Format(CultureInfo.InvariantCulture, "({0:0}, {1:0})", middle.X, middle.Y);
        var hit = InputSystem.For(loop)?.HitTest(middle);
        if (hit is not { } found)
        {
            return $"nothing answers a tap at {at}, the middle of '{target.Path}'";
        }

        if (!Within(found.Object, target) && !Within(target, found.Object))
        {
            return $"'{target.Path}' is covered by '{found.Object.Path}' at {at}";
        }

        return null;
    }

    private static bool Within(SceneObject node, SceneObject ancestor)
    {
        for (var current = node; current != null; current = current.Parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The middle of the object's interface rectangle, else of its (or a child's) enabled collider, in screen pixels.</summary>
    private static Vector2? ScreenPoint(SceneObject target)
    {
        if (target.GetComponent<RectTransform>() is { } rect && rect.RootCanvas != null)
        {
            var corners = rect.GetWorldCorners();
            return (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        }

        var collider = target.GetComponents<Collider2D>().FirstOrDefault(c => c.IsActiveAndEnabled)
            ?? target.GetComponentsInChildren<Collider2D>().FirstOrDefault(c => c.IsActiveAndEnabled);
        return collider == null ? null : WorldToScreen(collider.Bounds.Center);
    }

    private static Vector2 WorldToScreen(Vector2 world)
    {
        // Without a camera the pointer maps screen to world unchanged, so do the same.
        if (Camera.Main is not { } camera)
        {
            return world;
        }

        var screen = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    private IEnumerable<object?> ExpectCheckpoint(StoryPath story, string name)
    {
        if (!CheckpointServiceProvider.Instance.GetService(story.ChapterFolder, story.StoryFolder).Checkpoints.ContainsKey(name))
        {
            failure = $"the story {story} has no checkpoint '{name}'";
            yield break;
        }

        var progress = PlayerProgressServiceProvider.Instance.GetService(story.ChapterFolder, story.StoryFolder);
        var until = clock + Patience;
        while (!progress.HasReached(name))
        {
            if (clock >= until)
            {
                failure = string.Format(CultureInfo.InvariantCulture, "the checkpoint '{0}' was not reached within {1:0.#} s", name, Patience);
                yield break;
            }

            yield return null;
        }
    }

    private IEnumerable<object?> ExpectScene(string name)
    {
        var until = clock + Patience;
        while (!Showing(name))
        {
            if (clock >= until)
            {
                failure = $"the scene shown is {DescribeShown()}, not '{name}'";
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>The context is that room scene (or chapter page, or book) and its engine scene is loaded.</summary>
    private bool Showing(string name)
    {
        var current = GameController.Instance.CurrentScene;
        var matches = current is RoomScene roomScene ? roomScene.Name == name : current?.SceneName == name;
        return matches && loop.ActiveScene.Name == current!.SceneName && loop.PendingSceneName == null;
    }

    private string DescribeShown()
    {
        var current = GameController.Instance.CurrentScene;
        var context = current is RoomScene roomScene ? $"'{roomScene.Name}' ({roomScene.SceneName})" : $"'{current?.SceneName ?? "nothing"}'";
        return current != null && loop.ActiveScene.Name != current.SceneName
            ? $"{context}, while the engine still shows '{loop.ActiveScene.Name}'"
            : context;
    }
}
