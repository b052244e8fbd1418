/*
 * Checks how animator YAML becomes a controller and how mistakes in it are reported. A well-formed
 * file is loaded and compared piece by piece, then loaded again through the content folder and
 * validated against receivers with different methods. The broken files go through one theory,
 * which takes the expected line from a marker inside the YAML itself. Line numbers are part of
 * what is tested, so adding or removing a line in a YAML text can shift an expected number. One
 * test changes the static Resources.Root and must put it back.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Tests.Support;
using Storyleaf.Engine.Tweening;
using Xunit;

namespace Storyleaf.Engine.Tests.Animation;

public class AnimatorControllerLoadTests
{
    private const string Duck = """
        parameters:
          - { name: PickUp, type: trigger }
          - { name: Open, type: bool, default: true }
        clips:
          Idle: { length: 1.0, loop: true, tracks: [] }
          PickUp:
            length: 0.6
            tracks:
              - path: ""
                property: scale
                keys:
                  - { t: 0, value: [1, 1], ease: outBack }
                  - { t: 0.3, value: [1.15, 1.15] }
              - path: Glow
                property: sprite
                keys: [ { t: 0, value: "Sprites/Items/DuckGlow" } ]
              - path: Lid/Handle
                property: color
                keys: [ { t: 0, value: "#FF800040" }, { t: 0.6, value: "#00FF00" } ]
            events:
              - { t: 0.6, call: FinishAnimation }
              - { t: 0, call: StartAnimation }
          Opened: { length: 0 }
        states:
          - { name: Idle, clip: Idle }
          - { name: PickedUp, clip: PickUp }
          - { name: Opened, clip: Opened }
        transitions:
          - { from: Idle, to: PickedUp, trigger: PickUp }
          - { from: any, to: Opened, bool: Open, value: true }
          - { from: PickedUp, to: Idle, onEnd: true }
          - { from: Opened, to: Idle, bool: Open }
        """;

    /// <summary>
    /// Walks the controller in file order, parameters, clips, states, then transitions, so the
    /// first failing assertion points to the section that was read wrongly.
    /// </summary>
    [Fact]
    public void A_complete_file_is_read_into_parameters_clips_states_and_transitions()
    {
        // Load takes the YAML text itself; the second argument comes back as FileName and ends up
        // in problem reports.
        var controller = AnimatorController.Load(Duck, "Animations/Duck.yaml");

        Assert.Equal("Animations/Duck.yaml", controller.FileName);
        // Assert.Collection needs exactly as many inspectors as there are items, so an extra or
        // lost parameter fails here too. PickUp gives no default and reads back as false; a
        // trigger that does give one is rejected among the broken files.
        Assert.Collection(
            controller.Parameters,
            p => Assert.Equal(("PickUp", AnimatorParameterType.Trigger, false), (p.Name, p.Type, p.DefaultValue)),
            p => Assert.Equal(("Open", AnimatorParameterType.Bool, true), (p.Name, p.Type, p.DefaultValue)));

        // The clip PickUp shares its name with a parameter. The two are looked up separately, so
        // they do not clash.
        Assert.Equal(new[] { "Idle", "PickUp", "Opened" }, controller.Clips.Select(c => c.Name));
        var idle = controller.FindClip("Idle")!;
        Assert.True(idle.Loop);
        // An empty tracks list is accepted, while a track with an empty keys list is rejected
        // among the broken files.
        Assert.Empty(idle.Tracks);

        var pickUp = controller.FindClip("PickUp")!;
        // PickUp leaves loop out, which means false; that is also what allows the onEnd transition
        // from its state.
        Assert.False(pickUp.Loop);
        Assert.Equal(0.6f, pickUp.Length);
        // The property decides the key type: scale gives Vector2, sprite gives string and color
        // gives Color. The exact type is asserted because the typed Keys are read through it.
        var scale = Assert.IsType<AnimationTrack<Vector2>>(pickUp.Tracks[0]);
        Assert.Equal(("", AnimatedProperty.Scale), (scale.Path, scale.Property));
        // An ease belongs to the key that starts a segment. The first key keeps its outBack, and
        // the second, which names none, falls back to Linear.
        Assert.Equal(new[] { (0f, new Vector2(1f, 1f), Ease.OutBack), (0.3f, new Vector2(1.15f, 1.15f), Ease.Linear) },
            scale.Keys.Select(k => (k.Time, k.Value, k.Ease)));
        Assert.Equal(12, scale.Keys[0].Line);
        var sprite = Assert.IsType<AnimationTrack<string>>(pickUp.Tracks[1]);
        Assert.Equal(("Glow", "Sprites/Items/DuckGlow"), (sprite.Path, sprite.Keys[0].Value));
        // Text has no values in between, so a sprite track holds each key until the next. The
        // broken files include an ease on a sprite key, which is rejected because such a track
        // steps.
        Assert.True(sprite.IsStepped);
        var color = Assert.IsType<AnimationTrack<Color>>(pickUp.Tracks[2]);
        Assert.Equal("Lid/Handle", color.Path);
        // Digits are read as red, green, blue, alpha: FF 80 00 40 gives 255, 128, 0, 64. Six
        // digits leave alpha at 255, so #00FF00 is opaque green.
        Assert.Equal(new[] { new Color(255, 128, 0, 64), new Color(0, 255, 0, 255) }, color.Keys.Select(k => k.Value));

        // Events are kept in time order whatever the file order.
        Assert.Equal(new[] { "StartAnimation", "FinishAnimation" }, pickUp.Events.Select(e => e.Call));
        // Sorting must carry each event's own line along. StartAnimation at t 0 comes first here
        // but was written second, so the lines read 22, 21.
        Assert.Equal(new[] { 22, 21 }, pickUp.Events.Select(e => e.Line));

        Assert.Equal(new[] { "Idle", "PickedUp", "Opened" }, controller.States.Select(s => s.Name));
        // The entry state is the first one listed, so moving another state to the top of the file
        // changes where an animator starts.
        Assert.Same(controller.States[0], controller.EntryState);
        // A state refers to the clip object itself, so PickedUp and FindClip lead to the same
        // instance. State names and clip names may differ, as they do here.
        Assert.Same(pickUp, controller.FindState("PickedUp")!.Clip);

        // From and Parameter are read with ?. since a from: any transition has no single source
        // state and an onEnd transition names no parameter. The order is asserted because the
        // animator tries transitions in file order.
        Assert.Collection(
            controller.Transitions,
            t => Assert.Equal(("Idle", "PickedUp", TransitionCondition.Trigger, "PickUp"), (t.From?.Name, t.To.Name, t.Condition, t.Parameter?.Name)),
            t =>
            {
                // The word any is not looked up as a source state; it sets IsFromAnyState. The
                // broken files reject a state of that name and any as a target.
                Assert.True(t.IsFromAnyState);
                Assert.Equal(("Opened", TransitionCondition.Bool, "Open", true), (t.To.Name, t.Condition, t.Parameter?.Name, t.BoolValue));
            },
            t => Assert.Equal(("PickedUp", "Idle", TransitionCondition.ClipEnd), (t.From?.Name, t.To.Name, t.Condition)),
            t => Assert.True(t.BoolValue, "a bool condition without a value means true"));
    }

    /// <summary>
    /// Goes through LoadContent, which takes a path without the .yaml extension and looks under
    /// Resources.Root, instead of handing the text to Load.
    /// </summary>
    [Fact]
    public void Content_paths_are_read_from_the_content_folder()
    {
        // Declared before the try, so it is disposed at the end of the method, after the finally
        // block has pointed Root elsewhere.
        using var folder = new TempFolder();
        folder.Write("Animations/Duck.yaml", Duck);
        // Root is static, so the change would outlive this test; the old value is kept for the
        // finally block.
        var previousRoot = Resources.Root;
        Resources.Root = folder.Path;
        try
        {
            var controller = AnimatorController.LoadContent("Animations/Duck");
            Assert.Equal(3, controller.States.Count);

            // A missing file raises the same exception type as a broken one, and File carries the
            // content path as it was asked for, without an extension.
            var missing = Assert.Throws<ContentLoadException>(() => AnimatorController.LoadContent("Animations/Nobody"));
            Assert.Equal("Animations/Nobody", missing.File);
        }
        finally
        {
            // Runs even when an assertion throws, so a failure here cannot send later tests to the
            // temporary folder.
            Resources.Root = previousRoot;
        }
    }

    /// <summary>
    /// Validate compares the event calls in the controller with what a receiver can take, without
    /// playing anything. Three receivers are tried, knowing one, both and none of the two calls,
    /// which gives 1, 0 and 2 problems.
    /// </summary>
    [Fact]
    public void Validate_reports_every_event_the_object_cannot_receive_with_its_line()
    {
        var controller = AnimatorController.Load(Duck, "Animations/Duck.yaml");

        var problems = controller.Validate(new FakeReceiver("StartAnimation")).ToList();

        var problem = Assert.Single(problems);
        Assert.Equal(("Animations/Duck.yaml", 21), (problem.File, problem.Line));
        Assert.Contains("FinishAnimation", problem.Message);
        Assert.Empty(controller.Validate(new FakeReceiver("StartAnimation", "FinishAnimation")));
        // Two problems, one per event: validation does not stop at the first.
        Assert.Equal(2, controller.Validate(new FakeReceiver()).Count());
    }

    // Each case is a whole file; the line marked "# <-" is where the problem must be reported.
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        {
            "unclosed flow list", """
            clips:
              Idle: { length: 1, tracks: [ }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "invalid YAML: "
        },
        {
            "list never closed before the end", """
            clips:
              Idle: { length: 1 }
            states: [ { name: Idle, clip: Idle }  # <-
            """, "invalid YAML: "
        },
        {
            "list left open before the next key", """
            clips:
              Idle: { length: 1 }
            states: [ { name: Idle, clip: Idle }  # <-
            transitions: []
            """, "never closed"
        },
        {
            "bad indentation", """
            clips:
              Idle: { length: 1 }
            states:
              - { name: Idle, clip: Idle }
             transitions: []  # <-
            """, "invalid YAML: "
        },
        {
            "duplicate clip", """
            clips:
              Idle: { length: 1 }
              Idle: { length: 2 }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "Duplicate key"
        },
        {
            "two documents", """
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            ---
            clips: {}  # <-
            """, "one YAML document"
        },
        {
            "not a mapping", """
            - just a list  # <-
            """, "must be a mapping"
        },
        {
            "unknown top-level key", """
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            transitons: []  # <-
            """, "unknown field \"transitons\" in the animator file (did you mean \"transitions\"?)"
        },
        {
            "unknown key in a key", """
            clips:
              Idle:
                length: 1
                tracks:
                  - property: alpha
                    keys: [ { t: 0, value: 1, easing: outQuad } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "unknown field \"easing\" in a key of clip 'Idle'; known fields: \"t\", \"value\", \"ease\""
        },
        {
            "missing clips", """
            states: [ { name: Idle, clip: Idle } ]  # <-
            """, "the animator file needs \"clips\""
        },
        {
            "missing length", """
            clips:
              Idle: { loop: true }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "clip 'Idle' needs \"length\""
        },
        {
            "length is text", """
            clips:
              Idle: { length: long }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "must be a number"
        },
        {
            "negative length", """
            clips:
              Idle: { length: -1 }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "negative"
        },
        {
            "looping clip without length", """
            clips:
              Idle: { length: 0, loop: true }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "length above 0"
        },
        {
            "unknown property", """
            clips:
              Idle:
                length: 1
                tracks:
                  - property: size  # <-
                    keys: [ { t: 0, value: 1 } ]
            states: [ { name: Idle, clip: Idle } ]
            """, "unknown property \"size\"; known: position,"
        },
        {
            "track without keys", """
            clips:
              Idle:
                length: 1
                tracks:
                  - { property: alpha, keys: [] }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "at least one key"
        },
        {
            "same property twice", """
            clips:
              Idle:
                length: 1
                tracks:
                  - { path: Lid, property: alpha, keys: [ { t: 0, value: 1 } ] }
                  - { path: Lid, property: alpha, keys: [ { t: 1, value: 0 } ] }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "already animates alpha of 'Lid'"
        },
        {
            "position is a number", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: position, keys: [ { t: 0, value: 5 } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "[x, y]"
        },
        {
            "scale has one number", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: scale, keys: [ { t: 0, value: [1] } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "[x, y]"
        },
        {
            "scale has text", """
            clips:
              Idle:
                length: 1
                tracks:
                  - property: scale
                    keys:
                      - t: 0
                        value:
                          - 1
                          - wide  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "must be a number"
        },
        {
            "rotation is a pair", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: rotation, keys: [ { t: 0, value: [1, 2] } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "must be a number"
        },
        {
            "color by name", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: color, keys: [ { t: 0, value: red } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "is no color"
        },
        {
            "color with five digits", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: color, keys: [ { t: 0, value: "#12345" } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "is no color"
        },
        {
            "color not quoted", """
            clips:
              Idle:
                length: 1
                tracks:
                  - property: color
                    keys:
                      - t: 0
                        value: #FF0000  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "# starts a comment"
        },
        {
            "alpha above 1", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: alpha, keys: [ { t: 0, value: 1.5 } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "outside 0..1"
        },
        {
            "active as yes", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: active, keys: [ { t: 0, value: yes } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "true or false"
        },
        {
            "sprite as a list", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: sprite, keys: [ { t: 0, value: [a] } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "must be text"
        },
        {
            "eased sprite", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: sprite, keys: [ { t: 0, value: A, ease: outQuad } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "steps"
        },
        {
            "unknown ease", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: alpha, keys: [ { t: 0, value: 1, ease: OutQuad } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "unknown ease \"OutQuad\"; known:"
        },
        {
            "keys out of order", """
            clips:
              Idle:
                length: 1
                tracks:
                  - property: alpha
                    keys:
                      - { t: 0.5, value: 1 }
                      - { t: 0.2, value: 0 }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "time order"
        },
        {
            "key after the end", """
            clips:
              Idle:
                length: 1
                tracks:
                  - property: alpha
                    keys:
                      - { t: 0, value: 1 }
                      - { t: 1.5, value: 0 }  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "outside clip 'Idle'"
        },
        {
            "key before 0", """
            clips:
              Idle:
                length: 1
                tracks: [ { property: alpha, keys: [ { t: -0.1, value: 1 } ] } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "outside clip 'Idle'"
        },
        {
            "event after the end", """
            clips:
              Idle:
                length: 1
                events: [ { t: 2, call: Quack } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "outside clip 'Idle'"
        },
        {
            "event without call", """
            clips:
              Idle:
                length: 1
                events: [ { t: 1 } ]  # <-
            states: [ { name: Idle, clip: Idle } ]
            """, "an event of clip 'Idle' needs \"call\""
        },
        {
            "no states", """
            clips: { Idle: { length: 1 } }
            states: []  # <-
            """, "at least one state"
        },
        {
            "state with an unknown clip", """
            clips: { Idle: { length: 1 } }
            states:
              - { name: Idle, clip: Idel }  # <-
            """, "clip 'Idel'"
        },
        {
            "duplicate state", """
            clips: { Idle: { length: 1 } }
            states:
              - { name: Idle, clip: Idle }
              - { name: Idle, clip: Idle }  # <-
            """, "already defined on line 3"
        },
        {
            "state called any", """
            clips: { Idle: { length: 1 } }
            states:
              - { name: any, clip: Idle }  # <-
            """, "cannot name a state"
        },
        {
            "duplicate parameter", """
            parameters:
              - { name: Go, type: trigger }
              - { name: Go, type: bool }  # <-
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            """, "already defined on line 2"
        },
        {
            "unknown parameter type", """
            parameters:
              - { name: Speed, type: float }  # <-
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            """, "unknown parameter type \"float\"; known: trigger, bool"
        },
        {
            "trigger with a default", """
            parameters:
              - { name: Go, type: trigger, default: true }  # <-
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            """, "cannot have a default"
        },
        {
            "transition to an unknown state", """
            parameters: [ { name: Go, type: trigger } ]
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            transitions:
              - { from: Idle, to: Walk, trigger: Go }  # <-
            """, "no state named 'Walk'"
        },
        {
            "transition from an unknown state", """
            parameters: [ { name: Go, type: trigger } ]
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            transitions:
              - { from: Run, to: Idle, trigger: Go }  # <-
            """, "no state named 'Run'"
        },
        {
            "transition with an unknown parameter", """
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            transitions:
              - { from: Idle, to: Idle, trigger: Go }  # <-
            """, "no parameter named 'Go'"
        },
        {
            "trigger used as bool", """
            parameters: [ { name: Go, type: trigger } ]
            clips: { Idle: { length: 1 }, Walk: { length: 1 } }
            states: [ { name: Idle, clip: Idle }, { name: Walk, clip: Walk } ]
            transitions:
              - { from: Idle, to: Walk, bool: Go, value: true }  # <-
            """, "'Go' is a trigger"
        },
        {
            "bool used as trigger", """
            parameters: [ { name: Open, type: bool } ]
            clips: { Idle: { length: 1 }, Walk: { length: 1 } }
            states: [ { name: Idle, clip: Idle }, { name: Walk, clip: Walk } ]
            transitions:
              - { from: Idle, to: Walk, trigger: Open }  # <-
            """, "'Open' is a bool"
        },
        {
            "transition without condition", """
            clips: { Idle: { length: 1 }, Walk: { length: 1 } }
            states: [ { name: Idle, clip: Idle }, { name: Walk, clip: Walk } ]
            transitions:
              - { from: Idle, to: Walk }  # <-
            """, "needs a condition"
        },
        {
            "transition with two conditions", """
            parameters: [ { name: Go, type: trigger } ]
            clips: { Idle: { length: 1 }, Walk: { length: 1 } }
            states: [ { name: Idle, clip: Idle }, { name: Walk, clip: Walk } ]
            transitions:
              - { from: Idle, to: Walk, trigger: Go, onEnd: true }  # <-
            """, "one condition"
        },
        {
            "value without bool", """
            parameters: [ { name: Go, type: trigger } ]
            clips: { Idle: { length: 1 }, Walk: { length: 1 } }
            states: [ { name: Idle, clip: Idle }, { name: Walk, clip: Walk } ]
            transitions:
              - from: Idle
                to: Walk
                trigger: Go
                value: true  # <-
            """, "'value' goes with 'bool'"
        },
        {
            "onEnd false", """
            clips: { Idle: { length: 1 }, Walk: { length: 1 } }
            states: [ { name: Idle, clip: Idle }, { name: Walk, clip: Walk } ]
            transitions:
              - { from: Idle, to: Walk, onEnd: false }  # <-
            """, "leave onEnd out"
        },
        {
            "onEnd from a looping state", """
            clips: { Idle: { length: 1, loop: true }, Walk: { length: 1 } }
            states: [ { name: Idle, clip: Idle }, { name: Walk, clip: Walk } ]
            transitions:
              - { from: Idle, to: Walk, onEnd: true }  # <-
            """, "never ends"
        },
        {
            "bool transition to itself", """
            parameters: [ { name: Open, type: bool } ]
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            transitions:
              - { from: Idle, to: Idle, bool: Open }  # <-
            """, "restart it on every update"
        },
        {
            "transition to any", """
            parameters: [ { name: Go, type: trigger } ]
            clips: { Idle: { length: 1 } }
            states: [ { name: Idle, clip: Idle } ]
            transitions:
              - { from: Idle, to: any, trigger: Go }  # <-
            """, "no state named 'any'"
        },
    };

    /// <summary>
    /// Each case loads one broken file and compares three things: the name given to Load, part of
    /// the problem text, and the line. The marker sits in a YAML comment, so it does not alter the
    /// content it points at. Where a problem involves several lines, the marker shows which one is
    /// blamed: a list left open is reported where it was opened, not at the next key, and a
    /// duplicate at its second appearance.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Problems_in_a_file_are_reported_with_file_and_line(string problem, string yaml, string expectedMessage)
    {
        // Turns the marker into a line number counted from 1. In the duplicate clip case the
        // marker is on the third line, so FindIndex gives 2 and the result is 3. Splitting on \n
        // also counts right for \r\n, since the \r just stays at the end of a line. FindIndex
        // takes the first match, so a case should carry the marker once.
        var expectedLine = Array.FindIndex(yaml.Split('\n'), l => l.Contains("# <-", StringComparison.Ordinal)) + 1;
        // Without a marker FindIndex returns -1 and the sum is 0. Failing here names the case,
        // where the line comparison below would show just two numbers.
        Assert.True(expectedLine > 0, $"the case '{problem}' marks no line");

        // Assert.Throws wants exactly ContentLoadException, so a parser exception that escapes
        // unwrapped, or a broken file that is accepted, fails the case.
        var error = Assert.Throws<ContentLoadException>(() => AnimatorController.Load(yaml, "Animations/Broken.yaml"));

        Assert.Equal("Animations/Broken.yaml", error.File);
        Assert.Contains(expectedMessage, error.Problem, StringComparison.Ordinal);
        // Compared after the message, so a case caught by a different check than intended shows
        // that check's text first.
        Assert.Equal(expectedLine, error.Line);
    }

    /// <summary>
    /// A text with nothing but a comment counts as empty as well, because a YAML comment adds no
    /// content. The line is not asserted, since no single line is to blame.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("# nothing here yet\n")]
    public void An_empty_file_is_a_problem(string yaml)
    {
        var error = Assert.Throws<ContentLoadException>(() => AnimatorController.Load(yaml, "Animations/Empty.yaml"));
        Assert.Contains("empty", error.Problem, StringComparison.Ordinal);
    }
}
