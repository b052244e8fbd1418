/*
 * Runs a cipher lock of turning wheels through taps, storage, validation and a close-up view.
 * Build opens a new scene, has the nested Cipher class assemble the objects, and listens to the
 * root's and the handler's events; the tests then call the tap and press handlers directly and
 * step the clock with Seconds. A tapped wheel turns over several steps, so each action needs its
 * waiting time before the next. The environment storage outlives a rebuild within a test, which is
 * how restoring is tried: store a text, build, wait, and read the wheels.
 */
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Puzzles;

public sealed class CipherTests : IDisposable
{
    private const string Key = "ChestWheels";

    // The feedback lets the next validation in at 0.5 s; the handler clears the entry at 0.3 s.
    private const string CipherAsset = """
        parameters:
          - { name: TriggerCorrect, type: trigger }
          - { name: TriggerWrong, type: trigger }
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
          Answer:
            length: 0.5
            tracks: []
            events: [ { t: 0.5, call: CanValidate } ]
        states:
          - { name: Idle, clip: Idle }
          - { name: Right, clip: Answer }
          - { name: Wrong, clip: Answer }
        transitions:
          - { from: any, to: Right, trigger: TriggerCorrect }
          - { from: any, to: Wrong, trigger: TriggerWrong }
          - { from: Right, to: Idle, onEnd: true }
          - { from: Wrong, to: Idle, onEnd: true }
        """;

    /// <summary>
    /// The press lasts 0.2 s and calls FinishAnim at its very end, so a test has to step past 0.2 s
    /// before the button is up and can take another press.
    /// </summary>
    private const string ButtonAsset = """
        parameters:
          - { name: Pressed, type: trigger }
        clips:
          Up: { length: 1, loop: true, tracks: [] }
          Press:
            length: 0.2
            tracks: []
            events: [ { t: 0.2, call: FinishAnim } ]
        states:
          - { name: Up, clip: Up }
          - { name: Down, clip: Press }
        transitions:
          - { from: Up, to: Down, trigger: Pressed }
          - { from: Down, to: Up, onEnd: true }
        """;

    /// <summary>
    /// The sorting order each symbol is built with; the tests subtract it, so that they compare
    /// just the shift that turning has added.
    /// </summary>
    private const int SymbolOrder = 20;

    private readonly RoomWorld room = new();
    /// <summary>
    /// Gets the code of every Completed event, right or wrong; successes counts the handler's
    /// event, which comes for the right code.
    /// </summary>
    private readonly List<string?> codes = new();
    /// <summary>
    /// Set by Build, which the constructor calls, and replaced whenever a test builds again; wheels
    /// or symbols fetched before a rebuild belong to the old scene.
    /// </summary>
    private Cipher cipher = null!;
    private int successes;

    public CipherTests()
    {
        room.Enter();
        Build();
    }

    public void Dispose() => room.Dispose();

    private static string? Stored(string key) => GameController.Instance.EnvironmentStorage!.Get(key, null);

    private static void Store(string key, string value) => GameController.Instance.EnvironmentStorage!.Set(key, value);

    private void Build(string[]? wheels = null, bool closeUp = false, bool labelFirst = false)
    {
        // A new name gives each build a scene of its own, so whatever a rebuilt cipher remembers
        // has come from the environment storage.
        room.Loop.NewScene("Attic" + Guid.NewGuid());
        codes.Clear();
        successes = 0;
        cipher = Cipher.Build(room, wheels ?? new[] { "ASFBMH", "ASFBMH", "ASFBMH", "ASFBMH" }, "ASFB", closeUp, labelFirst);
        cipher.Root.Completed += (_, e) => codes.Add(e.code);
        cipher.Handler.PuzzleSuccessful += (_, _) => successes++;
        room.Frames(1);
    }

    private void Seconds(float seconds)
    {
        // The small margin absorbs rounding in the summed time: Seconds(0.2f) is meant to be 20
        // steps, and a sum just short of 0.2 would otherwise add one more.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.01f)
        {
            room.Loop.Step(0.01f);
        }
    }

    /// <summary>Taps each wheel's front symbol as often as the count says, waiting for each turn to end.</summary>
    private void Turn(params int[] taps)
    {
        for (var w = 0; w < taps.Length; w++)
        {
            for (var i = 0; i < taps[w]; i++)
            {
                // The front symbol is looked up afresh for each tap because the turn before has
                // changed it. Without the wait the next tap would fall into a running turn and be
                // lost. Wheels beyond the given counts stay as they are.
                cipher.Wheels[w].GetCurrentSymbol()!.OnMouseUpAsButton();
                Seconds(0.2f);
            }
        }
    }

    private string Fronts() => string.Concat(cipher.Wheels.Select(w => w.GetCurrentSymbol()!.GetCodeCharacter()));

    /// <summary>
    /// The tests call the tap handler directly, which passes by the collider, so whether a player
    /// could tap a symbol is read from the collider itself.
    /// </summary>
    private static bool Tappable(CipherSymbolPress symbol) => symbol.GetComponent<BoxCollider2D>()!.Enabled;

    private void Validate()
    {
        cipher.Button.OnMouseDown();
        // Long enough for the button's 0.2 s press to finish, but shorter than the 0.5 s answer,
        // so the root may still be refusing validations when this returns.
        Seconds(0.25f);
    }

    /// <summary>
    /// The share of one symbol is 360 / n rounded down, and a turn covers it in n + 1 equal steps.
    /// Seven symbols give 51.43, so 51, and 51 / 8 = 6.375 a step; eleven give 32.7, so 32, and 32
    /// / 12 a step.
    /// </summary>
    [Theory]
    [InlineData("ASFBMH", 60f / 7f, 60f)]
    [InlineData("ABCDEFG", 6.375f, 51f)]
    [InlineData("NESW", 18f, 90f)]
    [InlineData("ABCDEFGHIJK", 32f / 12f, 32f)]
    public void OneTap_ShouldTurnTheDrumNPlusOneStepsOfTheRoundedDownShare(string symbols, float step, float whole)
    {
        Build(new[] { symbols });
        var wheel = cipher.Wheels[0];

        Assert.Equal(step, OneCipherRootObject.StepAngle(symbols.Length), 4);
        wheel.symbols[0].OnMouseUpAsButton();
        Assert.False(wheel.canRotate);
        // The first step is taken within the tap itself, before any time passes; the remaining
        // ones need the loop to run.
        Assert.Equal(-step, wheel.DrumAngle, 3);

        Seconds(0.3f);
        Assert.True(wheel.canRotate);
        Assert.Equal(-whole, wheel.DrumAngle, 3);
        Assert.Equal(1, wheel.symbolIndex);
        Assert.Equal(symbols[1], wheel.GetCurrentSymbol()!.GetCodeCharacter());

        // The new front symbol faces the player whole; the one before it has rolled up and over.
        var front = wheel.symbols[1].Transform;
        Assert.Equal(0f, front.LocalPosition.Y, 3);
        Assert.Equal(1f, front.LocalScale.Y, 3);
        Assert.True(wheel.symbols[0].Transform.LocalPosition.Y > 0.1f);
        Assert.True(wheel.symbols[0].Transform.LocalScale.Y < 0.99f);
    }

    [Fact]
    public void TheDrum_ShouldShowTheNextSymbolsSquashedBelowAndHideTheBack()
    {
        var wheel = cipher.Wheels[0];
        var y = wheel.symbols.Select(s => s.Transform.LocalPosition.Y).ToArray();
        var height = wheel.symbols.Select(s => s.Transform.LocalScale.Y).ToArray();
        var alpha = wheel.symbols.Select(s => s.GetComponent<SpriteRenderer>()!.color.A).ToArray();

        // Symbol i sits at i × 60° round the drum: its height offset follows -sin and its vertical
        // scale cos. For i = 1 that gives a scale of 0.5 and, with a radius of about 0.55, an
        // offset of -0.55 × 0.866 = -0.476. Symbols 2 to 4 have a negative cosine, face away and
        // are transparent.
        Assert.Equal(new[] { 0f, -0.476f, -0.476f, 0f, 0.476f, 0.476f }, y.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(new[] { 1f, 0.5f }, height.Take(2).Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(0.5f, height[5], 3);
        Assert.Equal(new byte[] { 255, 255, 0, 0, 0, 255 }, alpha);
    }

    [Fact]
    public void OnlyTheFrontSymbol_ShouldTakeTaps_AndTheOrderShouldFollowTheDrum()
    {
        var wheel = cipher.Wheels[0];
        Assert.Equal(new[] { true, false, false, false, false, false }, wheel.symbols.Select(Tappable).ToArray());

        var orders = new List<int[]>();
        for (var turn = 1; turn <= 6; turn++)
        {
            Turn(1);
            // After the sixth turn the expected front is 6 % 6 = 0, so the loop also covers the
            // step from the last symbol back to the first.
            Assert.Equal(Enumerable.Range(0, 6).Select(i => i == turn % 6).ToArray(), wheel.symbols.Select(Tappable).ToArray());
            orders.Add(wheel.symbols.Select(s => s.GetComponent<SpriteRenderer>()!.sortingOrder - SymbolOrder).ToArray());
        }

        // The numbers fit a running sum: each turn adds 10 to the symbol after the new front and
        // takes 10 from the one two before it. Turn 1 raises symbol 2 and lowers symbol 5; by turn
        // 3 symbols 3 and 4 are raised and 0 and 1 lowered as well. A full round cancels out to
        // zero.
        Assert.Equal(new[] { 0, 0, 10, 0, 0, -10 }, orders[0]);
        Assert.Equal(new[] { -10, -10, 10, 10, 10, -10 }, orders[2]);
        Assert.Equal(new int[6], orders[5]);
        Assert.Equal('A', wheel.GetCurrentSymbol()!.GetCodeCharacter());
    }

    [Fact]
    public void ATapDuringATurn_ShouldSoundButBeLost()
    {
        var wheel = cipher.Wheels[1];
        var symbol = wheel.symbols[0];
        var second = cipher.Sound("SecondClick");
        room.Frames(1);
        symbol.OnMouseUpAsButton();
        Seconds(0.03f);
        // Swapping in a sound with its own storage key lets the second tap be told from the first:
        // the key is written when that sound plays, though the wheel ignores the tap.
        symbol.soundManager = second;

        symbol.OnMouseUpAsButton();

        Assert.Equal(SoundManager.PlayedValue, Stored("SecondClick"));
        Seconds(0.3f);
        Assert.Equal(1, wheel.symbolIndex);
        Assert.Equal(-60f, wheel.DrumAngle, 3);
        Assert.Equal("ASAA", Stored(Key));
    }

    /// <summary>
    /// Symbols are A, S, F, B, M, H, so two taps bring F, one brings S and five bring H; untouched
    /// wheels give A. The text is written from the first turn on, and there is none before it.
    /// </summary>
    [Fact]
    public void EveryTurn_ShouldBeStored_AndComeBackWhenTheSceneOpensAgain()
    {
        Assert.Null(Stored(Key));
        Turn(2, 0, 1);
        Assert.Equal("FASA", Stored(Key));
        Turn(0, 0, 0, 5);
        Assert.Equal("FASH", Stored(Key));

        Build();
        // One frame after the rebuild the wheels still show their first symbols; they roll to the
        // stored text over the following second.
        Assert.Equal("AAAA", Fronts());
        Seconds(1f);

        Assert.Equal("FASH", Fronts());
        Assert.Equal(new[] { 2, 0, 1, 5 }, cipher.Wheels.Select(w => w.symbolIndex).ToArray());
        Assert.All(cipher.Wheels, w => Assert.Equal(0f, w.GetCurrentSymbol()!.Transform.LocalPosition.Y, 3));
        Assert.Equal("FASH", Stored(Key));
    }

    /// <summary>
    /// A character missing from the wheel, such as X, costs a full round: six turns, back at A,
    /// with symbolIndex left at 6 and not wrapped to 0. Characters beyond the last wheel are
    /// ignored. Characters go by child position under the root, so with a label as first child the
    /// text starts with a filler and B belongs to the first wheel.
    /// </summary>
    [Theory]
    [InlineData("SXFB", false, new[] { 1, 6, 2, 3 }, "SAFB")]
    [InlineData("MHMHAA", false, new[] { 4, 5, 4, 5 }, "MHMH")]
    [InlineData("-BFSA", true, new[] { 3, 2, 1, 0 }, "BFSA")]
    public void Restoring_ShouldRollEachWheelForwardToItsCharacter(string stored, bool labelFirst, int[] turns, string fronts)
    {
        Store(Key, stored);
        Build(labelFirst: labelFirst);
        Seconds(1f);

        Assert.Equal(turns, cipher.Wheels.Select(w => w.symbolIndex).ToArray());
        Assert.Equal(fronts, Fronts());

        // Rolling back into place is not a turn of the player's: the stored text stays as it was.
        Assert.Equal(stored, Stored(Key));
    }

    [Fact]
    public void ValidatingTwice_ShouldBeIgnoredWhileTheButtonIsInAndUntilTheAnswerHasPlayed()
    {
        Turn(0, 1, 2, 3);
        cipher.Button.OnMouseDown();
        Seconds(0.1f);
        // Pressed 0.1 s into the button's 0.2 s press, so this one must be dropped by the button,
        // and one code is expected.
        cipher.Button.OnMouseDown();
        Seconds(0.15f);
        Assert.Equal(new[] { "ASFB" }, codes);
        Assert.Equal(1, successes);
        Assert.False(cipher.Root.canValidate);
        Assert.False(cipher.Root.IsPlayingCorrectAnimation);

        // By now the button is up again, but the answer clip has not yet reached its CanValidate
        // event at 0.5 s, so it is the root that refuses.
        Validate();
        Assert.Single(codes);

        Seconds(0.3f);
        Assert.Equal(string.Empty, cipher.Root.guessCode);
        Assert.True(cipher.Root.canValidate);
        // Moves the last wheel from B to M, so the next code is ASFM; it is reported like the
        // right one but must not raise the success count.
        Turn(0, 0, 0, 1);
        Validate();
        Assert.Equal(new[] { "ASFB", "ASFM" }, codes);
        Assert.Equal(1, successes);
        Assert.False(cipher.Root.IsPlayingWrongAnimation);
    }

    [Fact]
    public void InTheRoom_TheWheelsShouldTakeNoTaps_AndKeepTheirOrderAcrossTheCloseUp()
    {
        // Stored before the build so that the first wheel restores itself to S while the close-up
        // is shut; rolling back must work even though no symbol takes taps.
        Store(Key, "SAAA");
        Build(closeUp: true);
        Seconds(0.5f);
        var wheel = cipher.Wheels[0];
        Assert.Equal(1, wheel.symbolIndex);
        Assert.All(cipher.Wheels.SelectMany(w => w.symbols), s => Assert.False(Tappable(s)));
        Assert.False(cipher.Button.GetComponent<BoxCollider2D>()!.Enabled);

        cipher.CloseUp!.Open();
        Seconds(0.3f);
        Assert.Equal(new[] { false, true, false, false, false, false }, wheel.symbols.Select(Tappable).ToArray());
        Assert.True(cipher.Button.GetComponent<BoxCollider2D>()!.Enabled);
        Turn(1);

        cipher.CloseUp.Close();
        Seconds(0.3f);
        Assert.All(cipher.Wheels.SelectMany(w => w.symbols), s => Assert.False(Tappable(s)));
        Assert.False(cipher.Button.GetComponent<BoxCollider2D>()!.Enabled);
        // One turn from restoring and one from the tap add up to the shifts of two turns, so
        // opening and closing the close-up must neither reset nor double them.
        Assert.Equal(new[] { -10, 0, 10, 10, 0, -10 }, wheel.symbols.Select(s => s.GetComponent<SpriteRenderer>()!.sortingOrder - SymbolOrder).ToArray());
    }

    /// <summary>
    /// "Cipher" carries the root, its animator and the handler; its children are the wheels
    /// (each symbol a picture with a collider), then the validation button.
    /// </summary>
    private sealed class Cipher
    {
        private RoomWorld room = null!;

        public CipherRootObject Root { get; private set; } = null!;

        public PuzzleHandler Handler { get; private set; } = null!;

        public List<OneCipherRootObject> Wheels { get; } = new();

        public CipherValidation Button { get; private set; } = null!;

        public PuzzleCloseUp? CloseUp { get; private set; }

        /// <summary>
        /// The order of creation matters: the wheels' child positions decide which stored character
        /// they get, so the optional label goes first and the button last. The close-up is made
        /// before the root component, which takes it as a property, and the handler comes after the
        /// root it refers to.
        /// </summary>
        public static Cipher Build(RoomWorld room, string[] wheels, string solution, bool closeUp, bool labelFirst)
        {
            var cipher = new Cipher { room = room };
            var root = room.Add("Cipher");
            if (labelFirst)
            {
                new SceneObject("Label").SetParent(root, keepWorldPlacement: false);
            }

            var click = cipher.Sound("Click");
            for (var w = 0; w < wheels.Length; w++)
            {
                var wheelObject = new SceneObject("Wheel" + w);
                wheelObject.SetParent(root, keepWorldPlacement: false);
                wheelObject.Transform.LocalPosition = new Vector3(w * 1.2f, 0f, 0f);
                var symbols = new List<CipherSymbolPress>();
                foreach (var character in wheels[w])
                {
                    var symbol = new SceneObject("Symbol" + character);
                    symbol.SetParent(wheelObject, keepWorldPlacement: false);
                    symbol.AddComponent(new SpriteRenderer { size = new Vector2(0.6f, 0.6f), sortingOrder = SymbolOrder });
                    symbol.AddComponent(new BoxCollider2D { size = new Vector2(0.6f, 0.6f) });
                    symbols.Add((CipherSymbolPress)symbol.AddComponent(new CipherSymbolPress { codeCharacter = character, soundManager = click }));
                }

                cipher.Wheels.Add((OneCipherRootObject)wheelObject.AddComponent(new OneCipherRootObject { symbols = symbols }));
            }

            var button = new SceneObject("Button");
            button.SetParent(root, keepWorldPlacement: false);
            button.AddComponent(new BoxCollider2D { size = new Vector2(1f, 1f) });
            button.AddComponent(new Animator { controller = AnimatorController.Load(ButtonAsset, "Animations/CipherButton.yaml") });
            cipher.Button = (CipherValidation)button.AddComponent(new CipherValidation());

            if (closeUp)
            {
                var backdrop = room.Add("Backdrop");
                var spot = room.Add("Spot");
                spot.AddComponent(new BoxCollider2D { size = new Vector2(5f, 2f) });
                cipher.CloseUp = (PuzzleCloseUp)spot.AddComponent(new PuzzleCloseUp { pieces = root, backdrop = backdrop, zoom = 2f });
            }

            root.AddComponent(new Animator { controller = AnimatorController.Load(CipherAsset, "Animations/Cipher.yaml") });
            cipher.Root = (CipherRootObject)root.AddComponent(new CipherRootObject { keyStorage = Key, correctCode = solution, closeUp = cipher.CloseUp });
            cipher.Handler = (PuzzleHandler)root.AddComponent(new PuzzleHandler { rootObject = cipher.Root, waitingTime = 0.3f });
            return cipher;
        }

        /// <summary>
        /// With an environment key the sound leaves a trace in storage when it plays, so a test can
        /// tell that it was heard without any audio.
        /// </summary>
        public SoundManager Sound(string key) =>
            (SoundManager)room.Add("Sound" + key).AddComponent(new SoundManager { CanRepeat = false, environmentKey = key });
    }
}
