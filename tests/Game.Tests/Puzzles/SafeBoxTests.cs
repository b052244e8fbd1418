/*
 * Runs a keypad safe from key press to checkpoint: keys put copies of themselves on the display, a
 * full display raises the code, and the handler starts the opening or refusing animation, whose
 * clip events do the storing and sounding. The constructor builds a default safe with the code
 * 2580; tests that need another code or display open a fresh scene and call Build again. Keys are
 * pressed by direct calls except in the pointer test. Outcomes are read from the display, from the
 * lists the constructor's subscriptions fill, and from the controller's storage and progress.
 */
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

public sealed class SafeBoxTests : IDisposable
{
    private const string Opened = "SafeOpen";
    private const string DoorOpen = "DoorOpen";

    /// <summary>
    /// The clip events call methods by name on the safe's components, so renaming a method there
    /// breaks these tests. Opening ends with two calls at 0.5 seconds, while refusing sounds at 0.1
    /// and finishes at 0.5. Refusing leads back to Idle, but no ordinary end leads out of Opening,
    /// so the safe stays open.
    /// </summary>
    private const string SafeAsset = """
        parameters:
          - { name: TriggerCorrect, type: trigger }
          - { name: TriggerWrong, type: trigger }
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
          Open:
            length: 0.5
            tracks: []
            events:
              - { t: 0.5, call: FinishAnimation }
              - { t: 0.5, call: FinishCorrectAnimation }
          Refuse:
            length: 0.5
            tracks: []
            events:
              - { t: 0.1, call: PlaySoundIncorrectCode }
              - { t: 0.5, call: FinishWrongAnimation }
        states:
          - { name: Idle, clip: Idle }
          - { name: Opening, clip: Open }
          - { name: Refusing, clip: Refuse }
        transitions:
          - { from: any, to: Opening, trigger: TriggerCorrect }
          - { from: any, to: Refusing, trigger: TriggerWrong }
          - { from: Refusing, to: Idle, onEnd: true }
        """;

    private readonly RoomWorld room = new();
    private readonly List<string> codes = new();
    private Safe safe = null!;
    private int successes;

    public SafeBoxTests()
    {
        room.World.WriteCheckpoints(Stories.C1, Stories.S1, (Opened, Array.Empty<string>()), (DoorOpen, new[] { Opened }));
        room.Enter();
        Build("2580");
    }

    public void Dispose()
    {
        InputQueue.Clear();
        room.Dispose();
    }

    private static string? Stored(string key) => GameController.Instance.EnvironmentStorage!.Get(key, null);

    private static bool Reached(string name) => GameController.Instance.PlayerProgressService!.HasReached(name);

    /// <summary>
    /// Replaces the current safe and subscribes to the new one, then runs a frame before any key is
    /// pressed. The codes and successes collected earlier are kept, not reset.
    /// </summary>
    private void Build(string solution, float displayWidth = 4f, Vector2? displayScale = null)
    {
        safe = Safe.Build(room, solution, displayWidth, displayScale ?? Vector2.One);
        safe.Display.Completed += (_, e) => codes.Add(e.code!);
        safe.Handler.PuzzleSuccessful += (_, _) => successes++;
        room.Frames(1);
    }

    private void Press(string keys)
    {
        // Calls the press handler directly, so neither colliders nor the camera decide whether a
        // key is hit.
        foreach (var key in keys)
        {
            safe.Key(key).OnMouseDown();
        }
    }

    private void Seconds(float seconds)
    {
        // Counts in steps of 0.1 with a small margin, so that float rounding cannot add an extra
        // step.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            room.Loop.Step(0.1f);
        }
    }

    /// <summary>
    /// Leaves out destroyed copies, which must not count as shown even if they are still among the
    /// children.
    /// </summary>
    private List<SceneObject> Shown() => safe.Display.SceneObject.Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// The display's width is shared equally and each symbol sits at the centre of its share. A
    /// width of 4 with four digits gives shares of 1, so the first centre is -2 + 0.5 = -1.5; a
    /// width of 3 with six digits gives shares of 0.5 and starts at -1.25.
    /// </summary>
    [Theory]
    [InlineData("2580", 4f, new[] { -1.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData("147", 6f, new[] { -2f, 0f, 2f })]
    [InlineData("123456", 3f, new[] { -1.25f, -0.75f, -0.25f, 0.25f, 0.75f, 1.25f })]
    public void EachKey_ShouldShowItsSymbolInTheNextSlot(string solution, float width, float[] slotsX)
    {
        // Leaves the constructor's safe behind, so that the new one is alone in the scene.
        room.Loop.NewScene("Fresh");
        Build(solution, width);
        Assert.Equal(solution.Length, safe.Display.numberOfDigits);

        // Fills the display with a wrong code. The symbols stay until the handler's wait ends, so
        // they can be measured right after the last key.
        Press(new string('7', slotsX.Length));

        var shown = Shown();
        Assert.Equal(slotsX, shown.Select(s => s.Transform.Position.X).ToArray());
        Assert.All(shown, s =>
        {
            Assert.Equal(2f, s.Transform.Position.Y, 4);
            // Slightly in front of the display, since the camera looks along z from -10.
            Assert.Equal(-0.1f, s.Transform.Position.Z, 4);
            Assert.Equal(0f, s.Transform.Rotation);
            Assert.Equal("Key7", s.Name);
            // The copy's collider is off so that it cannot be pressed like a key, while the key it
            // came from keeps its own.
            Assert.False(s.GetComponent<BoxCollider2D>()!.Enabled);
        });
        Assert.True(safe.Key('7').GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void AScaledDisplay_ShouldShowSymbolsAtTheKeysSize()
    {
        room.Loop.NewScene("Fresh");
        // The collider's 2 units times the scale of 2 make the display 4 wide in the world, so the
        // slots match those of an unscaled display of width 4.
        Build("2580", displayWidth: 2f, displayScale: new Vector2(2f, 1f));

        Press("25");

        var first = Shown()[0];
        // The local scale of 0.5 cancels the display's 2, so the symbol keeps the key's size
        // instead of being stretched.
        Assert.Equal(new Vector2(0.5f, 1f), first.Transform.LocalScale);
        Assert.Equal(Vector2.One, first.Transform.LossyScale);
        Assert.Equal(-1.5f, first.Transform.Position.X, 4);
    }

    [Fact]
    public void ASeeThroughGlyph_ShouldLightUpOnTheDisplayButStaySeeThroughOnItsKey()
    {
        var key = safe.Key('5').SceneObject;
        key.GetComponent<SpriteRenderer>()!.color = Color.Transparent;
        var segment = new SceneObject("Segment");
        segment.SetParent(key, keepWorldPlacement: false);
        // A glyph part with a colour but alpha 0: invisible on the key, with the colour ready to
        // be shown.
        var glyph = (SpriteRenderer)segment.AddComponent(new SpriteRenderer { color = new Color(0xF7, 0xFB, 0xF9, 0), size = new Vector2(0.3f, 0.06f) });

        Press("5");

        var shown = Shown().Single();
        // The part's alpha goes from 0 to 255 with its colour unchanged, while the key's own clear
        // backing stays at 0. Only the copy is altered, as the last check on the key's glyph
        // shows.
        Assert.Equal(new Color(0xF7, 0xFB, 0xF9, 255), shown.Children.Single().GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(0, shown.GetComponent<SpriteRenderer>()!.color.A);
        Assert.Equal(0, glyph.color.A);
    }

    [Fact]
    public void TheRightCode_ShouldOpenTheSafeKeepItOpenAndEmptyTheDisplay()
    {
        Press("2580");

        Assert.Equal(new[] { "2580" }, codes);
        Assert.Equal(1, successes);
        Assert.True(safe.Root.IsPlayingCorrectAnimation);
        // Success is raised with the last key, but the opened state is stored only by the clip
        // event half a second later.
        Assert.Null(Stored("SafeOpened"));

        Seconds(0.7f);
        Assert.Equal("Reached", Stored("SafeOpened"));
        Assert.True(Reached(Opened));
        Assert.False(safe.Root.IsPlayingCorrectAnimation);
        // At 0.7 seconds the animation is over, yet the digits remain, because emptying the
        // display follows the handler's longer wait and not the clip.
        Assert.Equal(4, Shown().Count);

        // Brings the total to 1.6 seconds, past the wait, so digits, counter and code have to be
        // reset together.
        Seconds(0.9f);
        Assert.Empty(Shown());
        Assert.Equal(0, safe.Display.digitCounter);
        Assert.Equal(string.Empty, safe.Display.code);
        Assert.Null(Stored("WrongBuzz"));
    }

    /// <summary>
    /// One code differs only in its last digit and the other has the right digits in reverse, so
    /// both value and order count.
    /// </summary>
    [Theory]
    [InlineData("2581")]
    [InlineData("0852")]
    public void AWrongCode_ShouldSoundAndEmptyTheDisplay(string code)
    {
        Press(code);

        Assert.True(safe.Root.IsPlayingWrongAnimation);
        Seconds(0.3f);
        // Stored by the clip event at 0.1 seconds, so it is there after 0.3.
        Assert.Equal(SoundManager.PlayedValue, Stored("WrongBuzz"));

        Seconds(1.3f);
        Assert.Empty(Shown());
        Assert.False(Reached(Opened));
        Assert.Null(Stored("SafeOpened"));
        Assert.Equal(0, successes);

        Press("258");
        // The third key after emptying lands in the third slot, at 0.5. Without a counter reset it
        // would have no slot left.
        Assert.Equal(0.5f, Shown()[^1].Transform.Position.X, 4);
        Assert.Equal(3, Shown().Count);
    }

    [Fact]
    public void AKeyOnAFullDisplay_ShouldShowAndRaiseNothing()
    {
        Press("1111");
        Press("2");

        Assert.Equal(4, Shown().Count);
        // The extra key still raises the counter to 5, but it adds no symbol and raises no second
        // code.
        Assert.Equal(5, safe.Display.digitCounter);
        Assert.Equal(new[] { "1111" }, codes);

        Seconds(1.6f);
        Assert.Empty(Shown());
        // Clearing also undoes the extra count, so the next four keys fill the display and raise a
        // full code again.
        Press("2580");
        Assert.Equal(new[] { "1111", "2580" }, codes);
    }

    [Fact]
    public void AKeyWithoutADisplay_ShouldDoNothingNotEvenSound()
    {
        var stray = room.Add("Shelf");
        // The key searches from its own place in the hierarchy, and neither Pad nor Shelf holds a
        // display. The safe in the same scene must not be found instead, which its untouched
        // counter confirms.
        var pad = new SceneObject("Pad");
        pad.SetParent(stray, keepWorldPlacement: false);
        // Has a storage key of its own, so a sound from this key could not be confused with the
        // safe's click.
        var beep = (SoundManager)room.Add("Beep").AddComponent(new SoundManager { CanRepeat = false, environmentKey = "StrayBeep" });
        var key = new SceneObject("StrayKey");
        key.SetParent(pad, keepWorldPlacement: false);
        var press = (SafeBoxSymbolPress)key.AddComponent(new SafeBoxSymbolPress { codeCharacter = '9', soundManager = beep });
        room.Frames(1);

        press.OnMouseDown();

        Assert.Null(press.FindSafeBoxSetSymbol());
        Assert.Null(Stored("StrayBeep"));
        Assert.Equal(0, safe.Display.digitCounter);
    }

    [Fact]
    public void AKey_ShouldSoundWhenPressed()
    {
        Press("5");

        Assert.Equal(SoundManager.PlayedValue, Stored("KeyClick"));
    }

    [Fact]
    public void ThePlayer_ShouldTypeOnTheKeypadButNotOnTheShownSymbols()
    {
        Storyleaf.Engine.Rendering.Screen.SetSize(1920, 1080);
        var holder = room.Add("Main Camera");
        holder.Tag = Camera.MainCameraTag;
        holder.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = (Camera)holder.AddComponent(new Camera());
        InputQueue.Clear();
        InputSystem.Attach(room.Loop);
        room.Frames(1);
        void Tap(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            // Press and release are both queued before the frame runs, so one frame handles the
            // whole tap.
            InputQueue.PointerDown(new Vector2(s.X, s.Y));
            InputQueue.PointerUp(new Vector2(s.X, s.Y));
            room.Frames(1);
        }

        Tap(safe.Key('8').Transform.Position);
        Assert.Equal("8", safe.Display.code);

        // The symbol is a copy of key 8, so a copy that still took taps would make the code "88".
        Tap(Shown()[0].Transform.Position);
        Assert.Equal("8", safe.Display.code);
    }

    [Fact]
    public void TheDoorAnimation_ShouldReachItsCheckpointAtItsEnd()
    {
        var buzz = (SoundManager)room.Add("Creak").AddComponent(new SoundManager { CanRepeat = false, environmentKey = "DoorCreak" });
        var door = (SafeBoxDoorReleased)room.Add("Door").AddComponent(new SafeBoxDoorReleased { checkpointName = DoorOpen, soundManager = buzz });
        room.Frames(1);

        // The sound and the end of the animation are called directly, as clip events would do,
        // because this door has no animator.
        door.PlaySound();
        Assert.Equal(SoundManager.PlayedValue, Stored("DoorCreak"));
        Assert.False(Reached(DoorOpen));

        door.FinishAnimation();
        Assert.True(Reached(DoorOpen));
    }

    /// <summary>
    /// "Safe" carries the root, handler, animator and opener; its children are "Display" (a
    /// collider of the given width centred at (0, 2)) and "Keypad" with keys "Key0" to "Key9".
    /// </summary>
    private sealed class Safe
    {
        /// <summary>
        /// Keys by their character, filled in Build for '0' to '9'.
        /// </summary>
        private readonly Dictionary<char, SafeBoxSymbolPress> keys = new();

        public SafeBoxRootObject Root { get; private set; } = null!;

        public PuzzleHandler Handler { get; private set; } = null!;

        public SafeBoxSetSymbol Display { get; private set; } = null!;

        public static Safe Build(RoomWorld room, string solution, float displayWidth, Vector2 displayScale)
        {
            // Builds in dependency order: the display and keys come first, then the root that is
            // given the display, then the handler that is given the root. The opener shares the
            // root object with the animator, so the clip events can reach it.
            var safe = new Safe();
            var root = room.Add("Safe");
            var display = new SceneObject("Display");
            display.SetParent(root, keepWorldPlacement: false);
            display.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            display.Transform.LocalScale = displayScale;
            display.AddComponent(new BoxCollider2D { size = new Vector2(displayWidth, 1f) });
            safe.Display = (SafeBoxSetSymbol)display.AddComponent(new SafeBoxSetSymbol());

            var keypad = new SceneObject("Keypad");
            keypad.SetParent(root, keepWorldPlacement: false);
            var click = (SoundManager)room.Add("Click").AddComponent(new SoundManager { CanRepeat = false, environmentKey = "KeyClick" });
            for (var digit = 0; digit < 10; digit++)
            {
                var key = new SceneObject("Key" + digit);
                key.SetParent(keypad, keepWorldPlacement: false);
                // Two rows of five, one unit apart: digit 7 gets x = 2 - 2 = 0 and y = -1 - 1 =
                // -2. The colliders are 0.8 wide, so neighbouring keys do not overlap.
                key.Transform.LocalPosition = new Vector3((digit % 5) - 2f, -1f - (digit / 5), 0f);
                key.AddComponent(new SpriteRenderer());
                key.AddComponent(new BoxCollider2D { size = new Vector2(0.8f, 0.8f) });
                safe.keys[(char)('0' + digit)] = (SafeBoxSymbolPress)key.AddComponent(new SafeBoxSymbolPress { codeCharacter = (char)('0' + digit), soundManager = click });
            }

            var wrong = (SoundManager)room.Add("Buzz").AddComponent(new SoundManager { CanRepeat = false, environmentKey = "WrongBuzz" });
            root.AddComponent(new Animator { controller = AnimatorController.Load(SafeAsset, "Animations/Safe.yaml") });
            safe.Root = (SafeBoxRootObject)root.AddComponent(new SafeBoxRootObject { correctCode = solution, safeBoxSetNumber = safe.Display });
            safe.Handler = (PuzzleHandler)root.AddComponent(new PuzzleHandler { rootObject = safe.Root });
            root.AddComponent(new SafeBoxOpener { checkpointName = Opened, key = "SafeOpened", soundManager = wrong });
            return safe;
        }

        /// <summary>
        /// Throws for a character that is not a digit, so a mistyped key in a test fails at once.
        /// </summary>
        public SafeBoxSymbolPress Key(char character) => keys[character];
    }
}
