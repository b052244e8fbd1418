/*
 * Drives a headless game with seeded random input and reports whether it logged an error or threw.
 * The command line goes through TakeArguments to RunCommandLine, which calls Run. Run swaps
 * process-wide settings for quiet ones, lets Play do the work, then puts the settings back. Play
 * queues one event at a time and steps the host between events, while Aim and Target choose
 * positions from what the running game currently shows. The settings, the input queue and the
 * singletons are static, so two runs must not overlap in one process.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Analytics;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Lifetime;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Platform;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Storage;
using Storyleaf.Engine.UI;

namespace Storyleaf.Tools;

/// <summary>What a run of random input came to.</summary>
public sealed record MonkeyResult(string Scene, int Seed, int Events, int Frames, TimeSpan Elapsed, IReadOnlyList<string> Scenes, IReadOnlyList<string> Errors, IReadOnlyList<string> Warnings)
{
    /// <summary>
    /// Warnings do not count against a run; they are only printed.
    /// </summary>
    public bool Passed => Errors.Count == 0;

    /// <summary>
    /// Replaces the text a record would generate. A passing run gives one line plus any warnings,
    /// and each error is added on an indented line of its own.
    /// </summary>
    public override string ToString()
    {
        var text = string.Create(
            CultureInfo.InvariantCulture,
            $"{Scene} (seed {Seed}): {(Passed ? "passed" : "FAILED")}, {Events} events in {Frames} frames, {Elapsed.TotalSeconds:0.0} s, scenes seen: {string.Join(", ", Scenes)}");
        if (Warnings.Count > 0)
        {
            text += Environment.NewLine + "  warnings: " + string.Join(Environment.NewLine + "  warnings: ", Warnings);
        }

        return Errors.Count == 0 ? text : text + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", Errors);
    }
}

/// <summary>
/// Random input, seeded so a failure can be played again: presses, taps, drags, releases, wheel
/// turns and keys, half of them aimed at something that takes input, sent through the real
/// input queue of a headless game that follows whatever scene changes they cause. Any
/// exception or logged error fails the run.
/// <code>
/// var result = MonkeyRunner.Run(5000, seed: 7, scene: "HospitalWard");
/// </code>
/// </summary>
public static class MonkeyRunner
{
    public const string Usage = "  --monkey N --seed S     send N random presses, drags, releases, wheel turns and keys headless (from --scene, else the splash); fails on any error";

    private static readonly Keys[] KeysPressed =
    {
        Keys.Escape, Keys.Space, Keys.Enter, Keys.Left, Keys.Right, Keys.Up, Keys.Down, Keys.Tab, Keys.Back,
        Keys.A, Keys.S, Keys.D, Keys.W, Keys.D1, Keys.D2, Keys.D5, Keys.H, Keys.M,
    };

    /// <summary>Takes "--monkey N" and "--seed S" out of the arguments; null when --monkey is absent.</summary>
    public static (int Events, int Seed)? TakeArguments(List<string> args, out string? error)
    {
        error = null;
        var at = args.IndexOf("--monkey");
        if (at < 0)
        {
            return null;
        }

        // The seed used when --seed is not given, so a plain --monkey run is repeatable too.
        var seed = 1;
        var seedAt = args.IndexOf("--seed");
        if (seedAt >= 0)
        {
            if (seedAt + 1 >= args.Count || !int.TryParse(args[seedAt + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
            {
                error = "--seed needs a whole number";
                return null;
            }

            args.RemoveRange(seedAt, 2);
            // Removing --seed and its value can shift --monkey, so its index is looked up again.
            // With "--seed 7 --monkey 500" it moves from 2 to 0.
            at = args.IndexOf("--monkey");
        }

        if (at + 1 >= args.Count || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var events) || events < 0)
        {
            error = "--monkey needs a number of events (0 or more)";
            return null;
        }

        args.RemoveRange(at, 2);
        return (events, seed);
    }

    /// <summary>The --monkey mode: plays in a data folder of its own and prints the result; 0 when it passed.</summary>
    public static int RunCommandLine(int events, int seed, string? scene, TextWriter output)
    {
        var result = Run(events, seed, scene ?? GameProgram.FirstScene);
        output.WriteLine(result);
        // Becomes the exit code: 0 for a pass, 1 for a failure.
        return result.Passed ? 0 : 1;
    }

    /// <summary>Plays <paramref name="events"/> random events from the scene, in a temporary data folder.</summary>
    public static MonkeyResult Run(int events, int seed, string scene)
    {
        // Checked before any global setting is changed, so an unknown scene yields a failed result
        // with nothing to restore.
        if (!SceneFile.Exists(scene))
        {
            return new MonkeyResult(scene, seed, 0, 0, TimeSpan.Zero, Array.Empty<string>(), new[] { $"there is no scene '{scene}'" }, Array.Empty<string>());
        }

        // The GUID gives each run its own folder, so saved data from one run cannot influence the
        // next.
        var folder = Path.Combine(Path.GetTempPath(), "storyleaf-monkey-" + Guid.NewGuid().ToString("N"));
        var console = Log.ConsoleEnabled;
        var analyticsOff = AnalyticsClient.Disabled;
        var silent = AudioDevice.Silent;
        // Equal data and config paths are taken to mean that one explicit folder was in use, which
        // is then handed back to UseFolder afterwards. Otherwise null is passed back.
        var explicitFolder = UserFolders.DataPath == UserFolders.ConfigPath ? UserFolders.DataPath : null;
        var launcher = Browser.Launcher;
        UserFolders.UseFolder(folder);
        // Links are noted, never opened: random taps would otherwise fill the desktop with browsers.
        Browser.Launcher = _ => true;
        AnalyticsClient.Disabled = true;
        AudioDevice.Silent = true;
        Log.ConsoleEnabled = false;
        // Play reads logged errors and warnings from this capture, which is disposed only after
        // the finally block has run.
        using var capture = Log.Capture();
        try
        {
            return Play(events, seed, scene, capture);
        }
        finally
        {
            // Runs even when Play throws, so the caller gets its own settings back. The queue is
            // emptied so that leftover events do not reach a later game.
            Log.ConsoleEnabled = console;
            Browser.Launcher = launcher;
            AnalyticsClient.Disabled = analyticsOff;
            AudioDevice.Silent = silent;
            UserFolders.UseFolder(explicitFolder);
            InputQueue.Clear();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static MonkeyResult Play(int events, int seed, string scene, LogCapture capture)
    {
        var clock = Stopwatch.StartNew();
        // All choices draw from this one generator in sequence, so adding, removing or reordering
        // a draw changes what every existing seed plays.
        var random = new Random(seed);
        var errors = new List<string>();
        var seen = new List<string>();
        // Leftover input and singletons go before the new loop is built, so the run does not start
        // with state from an earlier game.
        InputQueue.Clear();
        Singletons.ResetAll();
        var loop = new GameLoop();
        InputSystem.Attach(loop);
        var host = new HeadlessHost(loop, new HostSettings { Scene = scene });
        var sent = 0;
        var pointer = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var heldKeys = new List<Keys>();
        var held = false;

        // Steps the game and notes each scene the first time it is active after a step, so seen is
        // in order of first appearance. A count of 0 does nothing, leaving queued events to share
        // a later frame.
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                host.Step();
                if (!seen.Contains(loop.ActiveScene.Name))
                {
                    seen.Add(loop.ActiveScene.Name);
                }
            }
        }

        try
        {
            Frames(2);
            while (sent < events)
            {
                // The bounds below are cumulative percentages: under 35 is a 35% chance of a
                // press, 35 to 49 a 15% chance of a drag, and so on up to 99.
                var kind = random.Next(100);
                if (kind < 35)
                {
                    // A tap or a press held a moment, often on something that takes input.
                    pointer = Aim(random);
                    InputQueue.PointerMove(pointer);
                    InputQueue.PointerDown(pointer);
                    held = true;
                    Frames(random.Next(0, 3));
                    // Three presses in four are released here; the others stay down into later
                    // events. With 0 frames in between, press and release are queued together.
                    if (random.Next(4) > 0)
                    {
                        InputQueue.PointerUp(pointer);
                        held = false;
                    }
                }
                else if (kind < 50)
                {
                    // A drag from one place to another.
                    var from = Aim(random);
                    var to = random.Next(2) == 0 ? Aim(random) : from + new Vector2(random.Next(-300, 300), random.Next(-300, 300));
                    InputQueue.PointerMove(from);
                    InputQueue.PointerDown(from);
                    held = true;
                    // Between 1 and 11 steps. The cast avoids integer division, so 4 steps give
                    // 0.25, 0.5, 0.75 and 1, and the drag ends exactly on its goal.
                    var steps = random.Next(1, 12);
                    for (var i = 1; i <= steps; i++)
                    {
                        pointer = Vector2.Lerp(from, to, i / (float)steps);
                        InputQueue.PointerMove(pointer);
                        Frames(1);
                    }

                    InputQueue.PointerUp(pointer);
                    held = false;
                }
                else if (kind < 58)
                {
                    // With nothing held this sends a stray release at a random spot, which the
                    // game must also survive.
                    InputQueue.PointerUp(held ? pointer : Aim(random));
                    held = false;
                }
                else if (kind < 68)
                {
                    pointer = Aim(random);
                    InputQueue.PointerMove(pointer);
                }
                else if (kind < 74)
                {
                    // The upper bound is exclusive, so the factor runs from -3 to 3 and the turn
                    // from -360 to 360, zero included.
                    InputQueue.Wheel(Aim(random), random.Next(-3, 4) * 120f);
                }
                else if (kind < 78)
                {
                    InputQueue.SecondaryPress(Aim(random));
                }
                else if (kind < 92)
                {
                    var key = KeysPressed[random.Next(KeysPressed.Length)];
                    InputQueue.KeyDown(key);
                    // A key can be listed twice if it is pressed again while held; each entry
                    // later gets a release of its own.
                    heldKeys.Add(key);
                }
                else if (heldKeys.Count > 0)
                {
                    var index = random.Next(heldKeys.Count);
                    InputQueue.KeyUp(heldKeys[index]);
                    heldKeys.RemoveAt(index);
                }
                else
                {
                    // Now and then the player waits: animations and scene changes run out.
                    Frames(random.Next(10, 90));
                }

                // Counted once the event is queued. An exception during the fifth event's own drag
                // frames reads "after 4 events", one in the frames below "after 5 events".
                sent++;
                // Fast players put several events into one frame now and then.
                Frames(random.Next(4) == 0 ? 0 : random.Next(1, 4));
                // Stops at the first logged error, so the reported event count stays close to its
                // cause.
                if (capture.Messages(LogLevel.Error).Any())
                {
                    break;
                }
            }

            // Lets go of pointer and keys, then runs 120 more frames so that delayed effects can
            // still fail the run. This also happens after a logged error, but not after an
            // exception.
            InputQueue.PointerUp(pointer);
            foreach (var key in heldKeys)
            {
                InputQueue.KeyUp(key);
            }

            Frames(120);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception becomes an error in the result rather than reaching the caller, so the
            // seed and counts are still reported.
            errors.Add($"after {sent} events, in {loop.ActiveScene.Name}: {e}");
        }

        // Logged errors go ahead of the exception, since they may lead up to it. Repeated warnings
        // are folded into one.
        errors.InsertRange(0, capture.Messages(LogLevel.Error).Select(m => $"error logged in {loop.ActiveScene.Name}: {m}"));
        var warnings = capture.Messages(LogLevel.Warning).Distinct().ToList();
        return new MonkeyResult(scene, seed, sent, host.FramesRun, clock.Elapsed, seen, errors, warnings);
    }

    /// <summary>Half the time the middle of something that takes input, else anywhere on the screen (and a little beyond).</summary>
    private static Vector2 Aim(Random random)
    {
        // When the coin picks a target but none exists, the uniform choice below is used. A target
        // is offset by -12 to 12 on each axis, so hits are not always dead centre.
        if (random.Next(2) == 0 && Target(random) is { } target)
        {
            return target + new Vector2(random.Next(-12, 13), random.Next(-12, 13));
        }

        return new Vector2(random.Next(-20, Screen.Width + 20), random.Next(-20, Screen.Height + 20));
    }

    /// <summary>
    /// Returns the screen position of a random input-taking object in the active scene or among the
    /// persistent objects, or null when there is no loop or no candidate.
    /// </summary>
    private static Vector2? Target(Random random)
    {
        var loop = GameLoop.Current;
        if (loop == null)
        {
            return null;
        }

        var candidates = new List<Vector2>();
        foreach (var sceneObject in loop.ActiveScene.AllObjects().Concat(loop.Persistent.AllObjects()))
        {
            if (!sceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // The "or" patterns all belong to "c is", so the enabled check applies to each of the
            // three handler kinds.
            if (sceneObject.Components.Any(c => c.IsActiveAndEnabled && c is IPointerDownHandler or IPointerClickHandler or IDragHandler)
                && sceneObject.GetComponent<RectTransform>() is { RootCanvas: not null } rect)
            {
                // The midpoint of two opposite corners is the centre: (100, 40) and (300, 80) give
                // (200, 60).
                var corners = rect.GetWorldCorners();
                candidates.Add((corners[0] + corners[2]) / 2f);
            }
            else if (sceneObject.GetComponent<Collider2D>() is { } collider && collider.IsActiveAndEnabled && Camera.Main is { } camera)
            {
                var screen = camera.WorldToScreenPoint(new Vector3(collider.Bounds.Center, 0f));
                candidates.Add(new Vector2(screen.X, screen.Y));
            }
        }

        return candidates.Count == 0 ? null : candidates[random.Next(candidates.Count)];
    }
}
