/*
 * Tests a combination lock made of a turning dial, a plain and an animated button, and a root that
 * judges the finished code. The constructor builds one lock under a common parent and collects its
 * events in codes and successes. Tests either call the mouse handlers directly, through ReleaseAt,
 * PointAt and Enter, or send pointer events through the camera that WithCamera sets up. The dial's
 * angle becomes a symbol index, a button press adds that symbol, and the fourth symbol raises
 * Completed, after which the root shows its feedback. Time passes only when a test steps the room,
 * so entry, judgement and clearing can be checked apart.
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

/// <summary>
/// xUnit makes a new instance for each test case, so no case sees the dial angle, the entry or the
/// counters of another.
/// </summary>
public sealed class CombinationLockTests : IDisposable
{
    /// <summary>
    /// A press takes effect through the clip's events, PlaySound at 0.1 s and FinishAnimation at
    /// 0.2 s, both before the clip ends at 0.3 s. MouseDown has to return to false before the state
    /// can go back to Idle and a later press can start the clip again.
    /// </summary>
    private const string ButtonAsset = """
        parameters:
          - { name: MouseDown, type: bool }
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
          Press:
            length: 0.3
            tracks: []
            events:
              - { t: 0.1, call: PlaySound }
              - { t: 0.2, call: FinishAnimation }
        states:
          - { name: Idle, clip: Idle }
          - { name: Pressed, clip: Press }
        transitions:
          - { from: Idle, to: Pressed, bool: MouseDown }
          - { from: Pressed, to: Idle, bool: MouseDown, value: false }
        """;

    /// <summary>
    /// Both triggers work from any state and no transition leads back to Idle. The clips carry no
    /// events, so the feedback never reports its own end; a test that needs it over calls
    /// FinishCorrectAnimation or FinishWrongAnimation.
    /// </summary>
    private const string LockAsset = """
        parameters:
          - { name: TriggerCorrect, type: trigger }
          - { name: TriggerWrong, type: trigger }
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
          Open: { length: 1, tracks: [] }
          Shake: { length: 1, tracks: [] }
        states:
          - { name: Idle, clip: Idle }
          - { name: Opening, clip: Open }
          - { name: Shaking, clip: Shake }
        transitions:
          - { from: any, to: Opening, trigger: TriggerCorrect }
          - { from: any, to: Shaking, trigger: TriggerWrong }
        """;

    private readonly RoomWorld room = new();
    private readonly CombinationLockRotation dial;
    private readonly CombinationLockPress button;
    private readonly AnimatedCombinationLockPress animatedButton;
    private readonly CombinationLockRoot root;
    private readonly PuzzleHandler handler;
    /// <summary>
    /// Holds the reported codes in order, so a test notices a surplus report as well as a wrong
    /// one.
    /// </summary>
    private readonly List<string> codes = new();
    private int successes;

    public CombinationLockTests()
    {
        room.Enter();
        var lockObject = room.Add("Lock");
        var dialObject = Child(lockObject, "Dial");
        dialObject.AddComponent(new CircleCollider2D { radius = 3f });
        // The list order sets the index, A = 0 to D = 3, which Enter relies on when it passes
        // symbol - 'A' to PointAt.
        var symbols = "ABCD".Select(c => (CombinationLockSymbol)Child(dialObject, "Symbol" + c).AddComponent(new CombinationLockSymbol { symbolCharacter = c })).ToList();
        dial = (CombinationLockRotation)dialObject.AddComponent(new CombinationLockRotation { symbols = symbols });
        dial.Completed += (_, e) => codes.Add(e.code!);

        var buttonObject = Child(lockObject, "Button");
        buttonObject.Transform.LocalPosition = new Vector3(6f, 0f, 0f);
        // No dial is assigned here: the button has to find it among the lock's objects, so both
        // must hang under the same parent.
        button = (CombinationLockPress)buttonObject.AddComponent(new CombinationLockPress());

        var animatedObject = Child(lockObject, "AnimatedButton");
        // The key makes a played click visible in the environment storage, where the animated
        // button's test looks it up.
        var click = (SoundManager)Child(animatedObject, "Click").AddComponent(new SoundManager { CanRepeat = false, environmentKey = "LockClick" });
        animatedObject.AddComponent(new Animator { controller = AnimatorController.Load(ButtonAsset, "Animations/LockButton.yaml") });
        animatedButton = (AnimatedCombinationLockPress)animatedObject.AddComponent(new AnimatedCombinationLockPress { soundManager = click });

        lockObject.AddComponent(new Animator { controller = AnimatorController.Load(LockAsset, "Animations/Lock.yaml") });
        // The code uses each of the four symbols once, so mixing up two indices cannot pass as
        // correct.
        root = (CombinationLockRoot)lockObject.AddComponent(new CombinationLockRoot { correctCode = "CADB", rotationObj = dial });
        handler = (PuzzleHandler)lockObject.AddComponent(new PuzzleHandler { rootObject = root });
        handler.PuzzleSuccessful += (_, _) => successes++;
        // The components get one frame to start up before a test touches them.
        room.Frames(1);
    }

    public void Dispose()
    {
        // The queue is static, so a pointer event left in it could reach the next test.
        InputQueue.Clear();
        room.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // The local placement is kept, so a new child sits at its parent's origin until a test
        // moves it.
        child.SetParent(parent, keepWorldPlacement: false);
        return child;
    }

    /// <summary>Leaves the dial at an angle as a drag would, lets go and lets the snap finish.</summary>
    private void ReleaseAt(float angle)
    {
        // No drag happens here, so the flag must be set by hand: OnMouseUp turns the dial only
        // when shouldSnap is true.
        dial.Transform.Rotation = angle;
        dial.shouldSnap = true;
        dial.OnMouseUp();
        // The snap takes ten steps, so 15 frames leave some to spare.
        room.Frames(15);
    }

    /// <summary>Turns the dial onto the symbol with the index (angle j × 90 shows index (4 − j) mod 4).</summary>
    private void PointAt(int index)
    {
        // Index 1 gives 270°, 2 gives 180° and 3 gives 90°; the remainder keeps index 0 at 0°
        // instead of 360°.
        dial.Transform.Rotation = (4 - index) % 4 * 90f;
        // With shouldSnap false this only reads the symbol under the angle, so no frames are
        // needed afterwards.
        dial.OnMouseUp();
    }

    /// <summary>
    /// Accepts the letters A to D and uses the plain button. No frame passes between presses, so
    /// the whole code is in before the wait for clearing can advance.
    /// </summary>
    private void Enter(string code)
    {
        foreach (var symbol in code)
        {
            PointAt(symbol - 'A');
            button.OnMouseDown();
        }
    }

    private void Seconds(float seconds)
    {
        // The margin absorbs rounding in the summed steps: 1.6 s gives 16 steps of 0.1, and a sum
        // a hair below 1.6 does not add a 17th.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            room.Loop.Step(0.1f);
        }
    }

    /// <summary>
    /// A release halfway between two symbols goes to the higher angle: 45° rests at 90° and 135° at
    /// 180°. Angles outside one turn are brought back into it, so 405° counts as 45°, while 355°
    /// and -30° both rest at 0°.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(10f, 0f, 0)]
    [InlineData(80f, 90f, 3)]
    [InlineData(170f, 180f, 2)]
    [InlineData(135f, 180f, 2)]
    [InlineData(275f, 270f, 1)]
    [InlineData(355f, 0f, 0)]
    [InlineData(-30f, 0f, 0)]
    [InlineData(90f, 90f, 3)]
    [InlineData(45f, 90f, 3)]
    [InlineData(405f, 90f, 3)]
    public void ALetGoDial_ShouldSnapToTheNearestSymbol(float releasedAt, float restsAt, int index)
    {
        ReleaseAt(releasedAt);

        Assert.Equal(restsAt, dial.Angle, 3);
        Assert.Equal(index, dial.currentSymbolIndex);
        Assert.False(dial.shouldSnap);
    }

    /// <summary>
    /// Symbols lie 60° apart here, so the index is (6 - j) mod 6 for the nearest multiple j: 100°
    /// rounds to j = 2 and index 4, and 335° rounds to j = 6 and index 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(60f, 5)]
    [InlineData(100f, 4)]
    [InlineData(200f, 3)]
    [InlineData(250f, 2)]
    [InlineData(301f, 1)]
    [InlineData(335f, 0)]
    public void ASixSymbolRing_ShouldFollowTheSameIndexRule(float releasedAt, int index)
    {
        var ring = room.Add("Ring");
        var symbols = "UVWXYZ".Select(c => (CombinationLockSymbol)Child(ring, "Symbol" + c).AddComponent(new CombinationLockSymbol { symbolCharacter = c })).ToList();
        // With a code length of one, a single added symbol raises Completed, which shows the
        // letter that the index stands for.
        var six = (CombinationLockRotation)ring.AddComponent(new CombinationLockRotation { symbols = symbols, noOfSymbols = 6, noOfCodeCharacters = 1 });
        var entered = new List<string>();
        six.Completed += (_, e) => entered.Add(e.code!);
        room.Frames(1);

        six.Transform.Rotation = releasedAt;
        six.shouldSnap = true;
        six.OnMouseUp();
        room.Frames(15);
        six.AddNextSymbolToCode();

        Assert.Equal(60f, six.differenceBetweenSymbols);
        Assert.Equal(index, six.currentSymbolIndex);
        // The remainder would be almost 60 if the ring stopped a hair short, so this also checks
        // the landing.
        Assert.Equal(0f, six.Angle % 60f, 3);
        Assert.Equal(new[] { "UVWXYZ"[index].ToString() }, entered);
    }

    /// <summary>
    /// From 80° to 90° each of the ten steps is 1°. The first is made inside OnMouseUp itself,
    /// hence 81° before any frame has passed.
    /// </summary>
    [Fact]
    public void TheSnap_ShouldTurnInTenStepsAndLandExactly()
    {
        dial.Transform.Rotation = 80f;
        dial.shouldSnap = true;
        dial.OnMouseUp();
        Assert.Equal(81f, dial.Angle, 3);

        room.Frames(4);
        // The range is wide because only progress matters here, not how many steps fit into four
        // frames.
        Assert.InRange(dial.Angle, 82f, 89f);
        room.Frames(10);
        // Compared without a tolerance: the last step must not leave rounding error behind, or
        // errors would add up over many turns.
        Assert.Equal(90f, dial.Angle);
    }

    /// <summary>
    /// Pressing and letting go leaves shouldSnap false, so the dial stays at 100°. The index still
    /// comes from the nearest multiple: 100 / 90 rounds to 1, and (4 - 1) mod 4 is 3.
    /// </summary>
    [Fact]
    public void APressWithoutADrag_ShouldNotTurnTheDialButReadItsSymbol()
    {
        dial.Transform.Rotation = 100f;
        dial.OnMouseDown();
        dial.OnMouseUp();
        room.Frames(15);

        Assert.Equal(100f, dial.Angle, 3);
        Assert.Equal(3, dial.currentSymbolIndex);
    }

    [Fact]
    public void TheDial_ShouldFollowTheFingerAndSnapWhenLetGo()
    {
        var screen = WithCamera();

        // Grabbed at 30° and turned to 200°: the dial turns by 170°, then snaps on to 180°.
        InputQueue.PointerDown(screen(30f));
        // The press gets a frame of its own, so the dial knows the grab angle before the finger
        // moves.
        room.Frames(1);
        InputQueue.PointerMove(screen(200f));
        room.Frames(1);
        Assert.Equal(170f, dial.Angle, 1);
        InputQueue.PointerUp(screen(200f));
        room.Frames(15);

        Assert.Equal(180f, dial.Angle, 3);
        Assert.Equal(2, dial.currentSymbolIndex);
    }

    /// <summary>
    /// Guards against two movements fighting over the angle: a new grab must stop the snap that is
    /// still running.
    /// </summary>
    [Fact]
    public void ANewTurnDuringASnap_ShouldTakeOverFromIt()
    {
        var screen = WithCamera();
        InputQueue.PointerDown(screen(0f));
        room.Frames(1);
        InputQueue.PointerMove(screen(80f));
        room.Frames(1);
        InputQueue.PointerUp(screen(80f));
        room.Frames(3);
        Assert.InRange(dial.Angle, 81f, 89f);

        // Grabbed again while still snapping towards 90°: it stays under the still finger.
        var grabbed = dial.Angle;
        // The finger comes down at 120°, away from the dial's own angle. Only its later movement
        // may count, so the dial must not jump to it. Twelve frames are more than the old snap had
        // left to run.
        InputQueue.PointerDown(screen(120f));
        for (var frame = 0; frame < 12; frame++)
        {
            room.Frames(1);
            Assert.Equal(grabbed, dial.Angle, 3);
        }

        InputQueue.PointerMove(screen(230f));
        InputQueue.PointerUp(screen(230f));
        room.Frames(20);

        Assert.Equal(0f, dial.Angle % 90f, 3);
        // The expected index is derived from the angle the dial came to rest at. From a grab
        // between 81° and 89°, a turn of 110° ends nearest to 180°, so j = 2 and the index is 2.
        var j = (int)Math.Round(dial.Angle / 90f) % 4;
        Assert.Equal((4 - j) % 4, dial.currentSymbolIndex);
    }

    /// <summary>
    /// The second code differs from the right one only in its last symbol, so a check that stops
    /// early would be caught.
    /// </summary>
    [Theory]
    [InlineData("CADB", true)]
    [InlineData("CADA", false)]
    [InlineData("BDAC", false)]
    public void AFullCode_ShouldBeJudgedAndClearedAfterTheWait(string code, bool correct)
    {
        Enter(code);

        // No frame has passed since the last press, so the code must be reported and judged within
        // that press.
        Assert.Equal(new[] { code }, codes);
        Assert.Equal(correct ? 1 : 0, successes);
        Assert.Equal(correct, root.IsPlayingCorrectAnimation);
        Assert.Equal(!correct, root.IsPlayingWrongAnimation);
        // The trigger is already set, but the animator changes state only when it is stepped.
        room.Frames(1);
        Assert.Equal(correct ? "Opening" : "Shaking", root.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(code, dial.guessedCode);

        // The entry stays readable for a while after the judgement and must be gone within 1.6 s.
        Seconds(1.6f);
        Assert.Equal(string.Empty, dial.guessedCode);
        Assert.Equal(0, dial.codeCharCounter);
    }

    [Fact]
    public void ThePips_ShouldLightOnePerSymbolEnteredAndGoDarkWhenTheEntryIsCleared()
    {
        var unlit = new Sprite("Sprites/Pip", new Vector2(40, 40));
        var lit = new Sprite("Sprites/PipLit", new Vector2(40, 40));
        var entryObject = Child(root.SceneObject, "Entry");
        var pips = Enumerable.Range(1, 4).Select(i => (SpriteRenderer)Child(entryObject, "Pip" + i).AddComponent(new SpriteRenderer { sprite = unlit })).ToList();
        entryObject.AddComponent(new CombinationLockEntry { dial = dial, pips = pips, unlit = unlit, lit = lit });
        string Shown() => string.Concat(pips.Select(p => p.sprite == lit ? '*' : '.'));

        Enter("CA");
        room.Frames(1);
        Assert.Equal("**..", Shown());

        // Completes the wrong code CADA; all four pips stay lit until the entry is cleared.
        Enter("DA");
        room.Frames(1);
        Assert.Equal("****", Shown());

        Seconds(1.6f);
        room.Frames(1);
        Assert.Equal("....", Shown());
    }

    /// <summary>
    /// A symbol entered during the wait is still appended, but the length has passed four, so
    /// neither a second report nor a new judgement follows.
    /// </summary>
    [Fact]
    public void AFifthSymbolBeforeTheClear_ShouldRaiseNothing()
    {
        Enter("BDAC");
        Enter("A");
        Assert.Equal("BDACA", dial.guessedCode);
        Assert.Equal(new[] { "BDAC" }, codes);

        Seconds(1.6f);
        Enter("CADB");

        Assert.Equal(new[] { "BDAC", "CADB" }, codes);
        Assert.Equal(1, successes);
    }

    /// <summary>
    /// Had the first two symbols stayed, the fourth press would report CACA instead of CADB.
    /// </summary>
    [Fact]
    public void ReloadCode_ShouldForgetAPartialEntry()
    {
        Enter("CA");
        dial.ReloadCode();
        Enter("CADB");

        Assert.Equal(new[] { "CADB" }, codes);
    }

    [Fact]
    public void TheAnimatedButton_ShouldAddOneSymbolWhenItsPressAnimationEnds()
    {
        PointAt(2);
        animatedButton.OnMouseDown();
        Assert.Equal(string.Empty, dial.guessedCode);
        room.Frames(1);
        // A second press while the clip is running must not count, or the entry would read CC.
        animatedButton.OnMouseDown();
        room.Frames(30);

        Assert.Equal("C", dial.guessedCode);
        Assert.Equal("Sound Played", GameController.Instance.EnvironmentStorage!.Get("LockClick", null));
        // The button has reset its own parameter, which is what allows the next press below to
        // work.
        Assert.False(animatedButton.GetComponent<Animator>()!.GetBool("MouseDown"));

        animatedButton.OnMouseDown();
        room.Frames(30);
        Assert.Equal("CC", dial.guessedCode);
    }

    /// <summary>
    /// The entry is cleared while the feedback is still playing, so an empty entry alone does not
    /// make the animated button ready. It accepts presses again only once the matching Finish
    /// method has been called.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAnimatedButton_ShouldWaitForTheLocksFeedback(bool correct)
    {
        Enter(correct ? "CADB" : "AAAA");
        Seconds(1.6f);
        Assert.Equal(string.Empty, dial.guessedCode);

        animatedButton.OnMouseDown();
        room.Frames(30);
        Assert.Equal(string.Empty, dial.guessedCode);

        // The plain button is never refused.
        PointAt(0);
        button.OnMouseDown();
        Assert.Equal("A", dial.guessedCode);

        if (correct)
        {
            root.FinishCorrectAnimation();
        }
        else
        {
            root.FinishWrongAnimation();
        }

        animatedButton.OnMouseDown();
        room.Frames(30);
        // One A comes from the plain button and one from the animated press that was finally
        // accepted; the refused press was not kept for later.
        Assert.Equal("AA", dial.guessedCode);
    }

    /// <summary>
    /// With neither an animator nor a sound there is no clip event to wait for, so the symbol must
    /// be added within the press itself.
    /// </summary>
    [Fact]
    public void AnAnimatedButtonWithoutAnimation_ShouldAddAtOnce()
    {
        var bare = (AnimatedCombinationLockPress)Child(root.SceneObject, "BareButton").AddComponent(new AnimatedCombinationLockPress());
        room.Frames(1);
        PointAt(1);

        bare.OnMouseDown();

        Assert.Equal("B", dial.guessedCode);
    }

    [Fact]
    public void AButtonWithoutADial_ShouldDoNothing()
    {
        // This parent holds no dial, so the search finds nothing and the button must not reach for
        // the dial of the other lock.
        var lonely = room.Add("Elsewhere");
        var stray = (CombinationLockPress)Child(lonely, "Button").AddComponent(new CombinationLockPress());
        room.Frames(1);

        stray.OnMouseDown();

        Assert.Null(stray.rotationObj);
        Assert.Equal(string.Empty, dial.guessedCode);
    }

    /// <summary>A camera and live input; the result gives the screen point 2 units from the dial's centre at an angle.</summary>
    private Func<float, Vector2> WithCamera()
    {
        // The full name is needed because the local function Screen below hides the class
        // throughout this method.
        Storyleaf.Engine.Rendering.Screen.SetSize(1920, 1080);
        var holder = room.Add("Main Camera");
        holder.Tag = Camera.MainCameraTag;
        holder.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = (Camera)holder.AddComponent(new Camera());
        InputQueue.Clear();
        // Queued pointer events reach the scene only after this; tests that call the handlers
        // directly do without it.
        InputSystem.Attach(room.Loop);
        room.Frames(1);
        Vector2 Screen(float degrees)
        {
            var radians = MathHelper.ToRadians(degrees);
            // A radius of 2 lies inside the dial's collider of radius 3, so the pointer hits the
            // dial at any angle.
            var s = camera.WorldToScreenPoint(new Vector3(2f * MathF.Cos(radians), 2f * MathF.Sin(radians), 0f));
            return new Vector2(s.X, s.Y);
        }

        return Screen;
    }
}
