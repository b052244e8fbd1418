using System.Collections;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>One symbol of a combination lock's ring.</summary>
public sealed class CombinationLockSymbol : Component
{
    public char symbolCharacter;

    public char GetSymbolCharacter() => symbolCharacter;
}

/// <summary>
/// The dial of a combination lock: turned with a finger, it snaps to the nearest symbol when
/// let go; the lock's button adds the symbol it points at to the code, and a full code is
/// handed on through <see cref="Completed"/>. The turn follows the finger frame by frame, so a
/// slow drag turns it as surely as a quick one, and a short drag that would fall back onto the
/// symbol it started from goes on to the next one in its direction. It ticks for every symbol it
/// passes, and always comes to rest exactly on a symbol, also when it is hidden mid-snap.
/// </summary>
public sealed class CombinationLockRotation : Component, ICodeSource, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler
{
    /// <summary>The ring's symbols; a dial at angle j × (360 / n) points at index (n − j) mod n.</summary>
    public List<CombinationLockSymbol> symbols = new();

    public int noOfSymbols = 4;

    public int noOfCodeCharacters = 4;

    /// <summary>Steps of the snap animation.</summary>
    public float snapParameter = 10f;

    public float differenceBetweenSymbols;

    /// <summary>A drag has happened since the last snap.</summary>
    public bool shouldSnap;

    public int currentSymbolIndex;

    public string guessedCode = string.Empty;

    public int codeCharCounter;

    public float initialAngle;

    /// <summary>Degrees a drag must turn before it counts as a turn to the next symbol.</summary>
    public float smallestTurn = 3f;

    /// <summary>Ticks once for every symbol the dial passes.</summary>
    public SoundManager? tickSound;

    private Routine? snapping;
    private float lastPointerAngle;
    private float pressRotation;
    private float turned;
    private float restTarget;
    private int tickedStep;

    /// <summary>Raised when as many symbols have been added as the code has characters.</summary>
    public event EventHandler<CodeEventArgs>? Completed;

    /// <summary>The dial's rotation about the screen axis, in [0, 360).</summary>
    public float Angle
    {
        get
        {
            var angle = Transform.Rotation % 360f;
            if (angle < 0f)
            {
                angle += 360f;
            }

            return angle >= 360f ? 0f : angle;
        }
    }

    /// <summary>The turn of the drag going on (or the last one), in degrees, anticlockwise positive.</summary>
    public float Turned => turned;

    public void OnMouseDown()
    {
        // A new turn takes over from a snap still running, so the dial never rests between symbols.
        StopRoutine(snapping);
        snapping = null;
        lastPointerAngle = PointerAngle();
        initialAngle = lastPointerAngle - Angle;
        pressRotation = Transform.Rotation;
        turned = 0f;
    }

    public void OnMouseDrag()
    {
        shouldSnap = true;
        var now = PointerAngle();

        // The turn since the last frame, the short way round, added up: no move is too small.
        var delta = now - lastPointerAngle;
        delta -= 360f * MathF.Round(delta / 360f);
        lastPointerAngle = now;
        turned += delta;
        Transform.Rotation += delta;
    }

    public void OnMouseUp()
    {
        var d = differenceBetweenSymbols;
        currentSymbolIndex = 0;
        if (d <= 0f || symbols.Count == 0)
        {
            return;
        }

        var rotation = Transform.Rotation;
        var step = MathF.Floor((rotation / d) + 0.5f);

        // A small turn that would fall back onto the symbol it began on moves on to the next one.
        var startStep = MathF.Floor((pressRotation / d) + 0.5f);
        if (shouldSnap && Math.Abs(turned) >= smallestTurn && step == startStep && Math.Abs(pressRotation - (startStep * d)) < 0.5f)
        {
            step += Math.Sign(turned);
        }

        turned = 0f;
        pressRotation = step * d;
        var target = step * d;
        var j = (((int)step % symbols.Count) + symbols.Count) % symbols.Count;
        currentSymbolIndex = (symbols.Count - j) % symbols.Count;
        var amount = target - rotation;
        restTarget = target;
        snapping = StartRoutine(Snap(Math.Abs(amount), forward: amount >= 0f));
    }

    /// <summary>Adds the symbol the dial points at; the last character of a full code raises <see cref="Completed"/>.</summary>
    public void AddNextSymbolToCode()
    {
        if (currentSymbolIndex < 0 || currentSymbolIndex >= symbols.Count || symbols[currentSymbolIndex] == null)
        {
            Log.Warning($"The combination lock '{SceneObject.Path}' has no symbol at index {currentSymbolIndex}.");
            return;
        }

        guessedCode += symbols[currentSymbolIndex].GetSymbolCharacter();
        codeCharCounter++;
        if (codeCharCounter == noOfCodeCharacters)
        {
            Completed?.Invoke(this, new CodeEventArgs(guessedCode));
        }
    }

    /// <summary>Forgets the symbols entered so far.</summary>
    public void ReloadCode()
    {
        guessedCode = string.Empty;
        codeCharCounter = 0;
    }

    protected override void Start()
    {
        differenceBetweenSymbols = noOfSymbols > 0 ? 360f / noOfSymbols : 0f;
        pressRotation = Transform.Rotation;
        tickedStep = StepAt(Transform.Rotation);
    }

    protected override void LateUpdate()
    {
        var step = StepAt(Transform.Rotation);
        if (step != tickedStep)
        {
            tickedStep = step;
            tickSound?.PlaySound();
        }
    }

    // Hidden mid-snap (the close-up shut): it rests on its symbol at once, not where it was cut off.
    protected override void OnDisable()
    {
        if (snapping != null && shouldSnap)
        {
            StopRoutine(snapping);
            snapping = null;
            Transform.Rotation = restTarget;
            shouldSnap = false;
        }
    }

    private int StepAt(float rotation) => differenceBetweenSymbols > 0f ? (int)MathF.Floor((rotation / differenceBetweenSymbols) + 0.5f) : 0;

    private IEnumerator Snap(float amount, bool forward)
    {
        if (!shouldSnap)
        {
            yield break;
        }

        var turn = forward ? amount : -amount;
        var target = Transform.Rotation + turn;
        if (snapParameter > 0f)
        {
            var step = turn / snapParameter;
            for (var counter = 0; counter < snapParameter; counter++)
            {
                Transform.Rotation += step;
                yield return new WaitForSeconds(0.01f);
            }
        }

        // Small steps add up rounding; land exactly on the symbol.
        Transform.Rotation = target;
        shouldSnap = false;
        snapping = null;
    }

    /// <summary>Degrees of the screen vector from the dial's centre to the finger.</summary>
    private float PointerAngle()
    {
        var centre = Camera.Main?.WorldToScreenPoint(Transform.Position) ?? Transform.Position;
        var v = Pointer.ScreenPosition - new Vector2(centre.X, centre.Y);
        return MathHelper.ToDegrees(MathF.Atan2(v.Y, v.X));
    }
}
