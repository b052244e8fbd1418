using Microsoft.Xna.Framework;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>A button pressed in the sequence: its sound, then its moving part rises and stays up until the row drops it.</summary>
public sealed class ChoosingTheSequenceEventArgs : EventArgs
{
    public ChoosingTheSequenceEventArgs(SceneObject gameObject) => this.gameObject = gameObject;

    public readonly SceneObject gameObject;
}

/// <summary>
/// One push button of the row. A tap plays its sound and raises its moving part by
/// <see cref="offset"/> at a steady speed; dropping it lets it fall back fast at first and
/// gently at the end.
/// </summary>
public sealed class ChoosingTheSequenceBlock : Component, IMouseUpAsButtonHandler
{
    /// <summary>How close to its rest height a falling button counts as back, world units.</summary>
    public const float RestTolerance = 0.001f;

    public float moveSpeed = 5f;

    /// <summary>How far the button rises, world units.</summary>
    public float offset = 2f;

    /// <summary>What visibly rises and falls: the button or a part of it.</summary>
    public SceneObject? objectToMove;

    public SoundManager? soundManager;

    public Vector3 initialPosition;

    public Vector3 positionToMove;

    /// <summary>Rising.</summary>
    public bool moveUp;

    /// <summary>Falling.</summary>
    public bool moveBack;

    public event EventHandler<ChoosingTheSequenceEventArgs>? Pressed;

    private SceneObject Moving => objectToMove ?? SceneObject;

    public void OnMouseUpAsButton()
    {
        soundManager?.PlaySound();
        moveUp = true;
        moveBack = false;
        Pressed?.Invoke(this, new ChoosingTheSequenceEventArgs(SceneObject));
    }

    /// <summary>One frame of rising, at <see cref="offset"/> × <see cref="moveSpeed"/> units a second.</summary>
    public void MoveUp()
    {
        var position = Moving.Transform.Position;
        if (position.Y >= positionToMove.Y)
        {
            moveUp = false;
            return;
        }

        var t = Math.Clamp(moveSpeed * Time.DeltaTime, 0f, 1f);
        Moving.Transform.Position = new Vector3(position.X, MathHelper.Lerp(position.Y, position.Y + offset, t), position.Z);
    }

    /// <summary>One frame of falling: the height left shrinks by 1 − <see cref="moveSpeed"/> × frame time.</summary>
    public void MoveBack()
    {
        var position = Moving.Transform.Position;
        if (position.Y <= initialPosition.Y)
        {
            moveBack = false;
            return;
        }

        // The fall only ever halves its way home; a thousandth of a unit is at rest, and the
        // button stops there instead of creeping on (and redrawing) for seconds.
        if (position.Y - initialPosition.Y <= RestTolerance)
        {
            Moving.Transform.Position = new Vector3(position.X, initialPosition.Y, position.Z);
            moveBack = false;
            return;
        }

        var t = Math.Clamp(1f - (moveSpeed * Time.DeltaTime), 0f, 1f);
        Moving.Transform.Position = new Vector3(position.X, MathHelper.Lerp(initialPosition.Y, position.Y, t), position.Z);
    }

    protected override void Start()
    {
        initialPosition = Moving.Transform.Position;
        positionToMove = initialPosition + new Vector3(0f, offset, 0f);
    }

    protected override void Update()
    {
        if (moveUp)
        {
            MoveUp();
        }

        if (moveBack)
        {
            MoveBack();
        }
    }
}
