using System.Collections;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>
/// One wheel of a cipher lock: a drum with a ring of symbols that only turns forward, one symbol
/// per tap, in a short animation. Only the symbol in front takes taps. The drum rolls about its
/// horizontal axis: each symbol sits at its angle on the drum, and as the drum turns the symbols
/// slide up, squashed by how far they face away, and those on the back are hidden.
/// </summary>
public sealed class OneCipherRootObject : Component
{
    /// <summary>Seconds between two small steps of a turn.</summary>
    public const float StepSeconds = 0.015f;

    /// <summary>Change of a symbol's drawing order as it comes round to the front or goes to the back.</summary>
    public const int OrderShift = 10;

    /// <summary>The symbols in their order around the drum.</summary>
    public List<CipherSymbolPress> symbols = new();

    /// <summary>False while the wheel turns.</summary>
    public bool canRotate = true;

    /// <summary>Single-symbol turns made so far; the front symbol is symbols[symbolIndex mod n].</summary>
    public int symbolIndex;

    /// <summary>The drum's radius in this object's units: how far above and below the front its symbols ride.</summary>
    public float radius = 0.55f;

    /// <summary>How dark a symbol gets as it faces away (0 no shading, 1 black at the edge).</summary>
    public float shading = 0.45f;

    private readonly Dictionary<CipherSymbolPress, Vector2> restScale = new();

    /// <summary>The drum's turn about its horizontal axis, in degrees; a turn forward makes it smaller.</summary>
    public float DrumAngle { get; private set; }

    /// <summary>The turn of one small step: (360 / n, rounded down) / (n + 1) degrees; n + 1 steps make one symbol.</summary>
    public static float StepAngle(int symbolCount) => symbolCount <= 0 ? 0f : (360 / symbolCount) / (float)(symbolCount + 1);

    /// <summary>Turns the wheel forward that many symbols; a request while it is turning is lost.</summary>
    public void SetNextSymbol(int noOfRotations, bool isManualRotation)
    {
        if (!canRotate)
        {
            return;
        }

        StartRoutine(Turn(noOfRotations, isManualRotation));
    }

    public CipherSymbolPress? GetCurrentSymbol() => symbols.Count == 0 ? null : symbols[Mod(symbolIndex, symbols.Count)];

    /// <summary>Stores the front symbols of all the wheels beside this one with their cipher.</summary>
    public void SetStorageValue()
    {
        var parent = SceneObject.Parent;
        if (parent == null)
        {
            return;
        }

        var text = string.Concat(parent.Children
            .Select(c => c.GetComponent<OneCipherRootObject>())
            .Where(w => w != null)
            .Select(w => w!.GetCurrentSymbol()?.GetCodeCharacter().ToString() ?? string.Empty));
        parent.GetComponent<CipherRootObject>()?.SetValue(text);
    }

    /// <summary>Switches the symbols' colliders so that only the front one can be tapped, and only when taps are allowed.</summary>
    public void ApplyColliders()
    {
        var allowed = MayTap;
        var front = GetCurrentSymbol();
        foreach (var symbol in symbols.Where(s => s != null))
        {
            SetCollider(symbol, allowed && symbol == front);
        }
    }

    /// <summary>
    /// Whether the front symbol may take taps now: not while the cipher sits small in the room,
    /// so the wheels are only turned close up.
    /// </summary>
    private bool MayTap => SceneObject.Parent?.GetComponent<CipherRootObject>()?.TakesTaps ?? true;

    protected override void Start()
    {
        for (var i = 0; i < symbols.Count; i++)
        {
            SetCollider(symbols[i], i == 0 && (MayTap));
        }

        Layout();
    }

    private IEnumerator Turn(int noOfRotations, bool isManualRotation)
    {
        canRotate = false;
        var n = symbols.Count;
        for (var rotation = 0; rotation < noOfRotations && n > 0; rotation++)
        {
            var step = StepAngle(n);
            for (var i = 0; i < n + 1; i++)
            {
                DrumAngle -= step;
                Layout();
                yield return new WaitForSeconds(StepSeconds);
            }

            SetCollider(symbols[Mod(symbolIndex, n)], false);
            SetCollider(symbols[Mod(symbolIndex + 1, n)], MayTap);
            ShiftOrder(symbols[Mod(symbolIndex + 2, n)], OrderShift);
            ShiftOrder(symbols[Mod(symbolIndex + n - 1, n)], -OrderShift);
            symbolIndex++;
        }

        if (isManualRotation)
        {
            SetStorageValue();
        }

        canRotate = true;
    }

    /// <summary>Places every symbol where the drum's turn has brought it.</summary>
    private void Layout()
    {
        var n = symbols.Count;
        if (n == 0)
        {
            return;
        }

        // Symbols sit one symbol's turn apart, so a whole turn brings the next one exactly to the front.
        var spacing = StepAngle(n) * (n + 1);
        for (var i = 0; i < n; i++)
        {
            var symbol = symbols[i];
            if (symbol == null)
            {
                continue;
            }

            if (!restScale.TryGetValue(symbol, out var rest))
            {
                rest = symbol.Transform.LocalScale;
                restScale[symbol] = rest;
            }

            // Positive angles lie below the front: the next symbol comes up from underneath.
            var angle = MathHelper.ToRadians((i * spacing) + DrumAngle);
            var facing = MathF.Cos(angle);
            var position = symbol.Transform.LocalPosition;
            symbol.Transform.LocalPosition = new Vector3(position.X, -radius * MathF.Sin(angle), position.Z);
            symbol.Transform.LocalScale = new Vector2(rest.X, rest.Y * Math.Max(facing, 0.02f));
            var picture = symbol.GetComponent<SpriteRenderer>();
            if (picture != null)
            {
                var light = (int)Math.Round(255f * (1f - (shading * (1f - Math.Clamp(facing, 0f, 1f)))));
                picture.color = new Color(light, light, light, facing > 0.02f ? 255 : 0);
            }
        }
    }

    private static void SetCollider(CipherSymbolPress? symbol, bool enabled)
    {
        if (symbol == null)
        {
            return;
        }

        foreach (var collider in symbol.SceneObject.GetComponents<Collider2D>())
        {
            collider.Enabled = enabled;
        }
    }

    private static void ShiftOrder(CipherSymbolPress? symbol, int by)
    {
        if (symbol?.GetComponent<SpriteRenderer>() is { } picture)
        {
            picture.sortingOrder += by;
        }
    }

    private static int Mod(int value, int n) => ((value % n) + n) % n;
}
