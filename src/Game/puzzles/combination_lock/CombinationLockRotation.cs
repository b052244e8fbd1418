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
/// handed on through <see cref="Completed"/>.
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

    private Routine? snapping;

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

    public void OnMouseDown()
    {
        // A new turn takes over from a snap still running, so the dial never rests between symbols.
        StopRoutine(snapping);
        snapping = null;
        initialAngle = PointerAngle() - Angle;
    }

    public void OnMouseDrag()
    {
        shouldSnap = true;
        Transform.Rotation = PointerAngle() - initialAngle;
    }

    public void OnMouseUp()
    {
        var d = differenceBetweenSymbols;
        currentSymbolIndex = 0;
        if (d <= 0f || symbols.Count == 0)
        {
            return;
        }

        var z = Angle;
        var i = (int)Math.Floor(z / d);
        var r = z - (i * d);
        var w = z;
        var k = 0;
        while (w < 360f - d)
        {
            w += d;
            k++;
        }

        var f = 360f - w;
        int index;
        if (r < f)
        {
            snapping = StartRoutine(Snap(r, forward: false));
            index = i == 0 ? 0 : symbols.Count - i;
        }
        else
        {
            snapping = StartRoutine(Snap(f, forward: true));
            index = k;
        }

        currentSymbolIndex = index;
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

    protected override void Start() => differenceBetweenSymbols = noOfSymbols > 0 ? 360f / noOfSymbols : 0f;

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
