using Assets.Scripts.GameController.Checkpoints;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>
/// The slot the coin is dropped from. The player keeps the coin: what falls is a copy, a real
/// body that bounces off what it meets. One coin falls at a time; it is gone when it reaches
/// the floor or after <see cref="LifeSeconds"/>, and the player may drop it again.
/// </summary>
public sealed class CoinFallSolvable : TappableStoryScript, ITakesItems
{
    public const string DefaultCoinName = "Coin";

    /// <summary>How long a dropped coin lives at most, seconds.</summary>
    public const float LifeSeconds = 13f;

    /// <summary>The falling coin's template: a picture, a collider and a body.</summary>
    public SceneObject? coin;

    public SoundManager? soundManager;

    public string coinName = DefaultCoinName;

    public float timeToLive;

    /// <summary>The coin now falling.</summary>
    public SceneObject? createdCoin;

    public bool IsInstantiated { get; set; }

    protected override PlayerAction ActsOn => PlayerAction.Release;

    public bool Accepts(string itemName) => string.Equals(itemName, coinName, StringComparison.Ordinal);

    protected override void Act()
    {
        if (IsInstantiated || coin == null || !IsUsing(coinName))
        {
            return;
        }

        var copy = Objects.Instantiate(coin, SceneObject);
        copy.SetActive(true);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = 0f;
        if (copy.GetComponent<Collider2D>() is { } coinCollider && GetComponent<Collider2D>() is { } own)
        {
            Physics2D.IgnoreCollision(coinCollider, own);
        }

        createdCoin = copy;
        IsInstantiated = true;
        timeToLive = LifeSeconds;
        Play(soundManager);
    }

    protected override void Update()
    {
        if (!IsInstantiated)
        {
            return;
        }

        timeToLive -= Time.DeltaTime;
        if (timeToLive <= 0f)
        {
            if (createdCoin != null && !createdCoin.IsDestroyed)
            {
                Objects.Destroy(createdCoin);
            }

            createdCoin = null;
            IsInstantiated = false;
        }
    }
}

/// <summary>The floor under the slot: a coin that lands here rolls away, and the slot may drop another.</summary>
public sealed class CoinFallTrigger : Component, ICollisionEnter2D
{
    /// <summary>Seconds a coin lies on the floor before it is gone.</summary>
    public const float VanishSeconds = 1f;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.Collider.AttachedRigidbody == null)
        {
            return;
        }

        if (SceneObject.Scene?.Loop.FindComponents<CoinFallSolvable>().FirstOrDefault() is { } slot)
        {
            slot.IsInstantiated = false;
        }

        Objects.Destroy(collision.Collider.SceneObject, VanishSeconds);
    }
}

/// <summary>A book the falling coin knocks straight; its animation's end moves the story on.</summary>
[Assets.Scripts.Content.AnimatorParameters("CoinTrigger")]
public sealed class AfterBookTrigger : StoryScript, ITriggerEnter2D
{
    public const string CoinTrigger = "CoinTrigger";

    public string checkpointName = string.Empty;

    public Checkpoint? checkpoint;

    public SoundManager? soundManager;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.AttachedRigidbody != null)
        {
            Fire(CoinTrigger);
        }
    }

    public void FinishAnimation() => Reach(checkpoint);

    public void PlaySound() => Play(soundManager);

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
    }
}

/// <summary>
/// The top of the book tower: once all three books are straight, a coin that comes to rest on it
/// stays, and its animation's end takes the coin and moves the story on twice.
/// </summary>
[Assets.Scripts.Content.AnimatorParameters("CoinTrigger")]
public sealed class AfterAllBooksTrigger : StoryScript, ITriggerStay2D
{
    public static readonly string[] BookCheckpoints = { "AfterTopBookPlace", "AfterMiddleBookPlace", "AfterBottomBookPlace" };

    public string checkpointName = string.Empty;

    public string checkpointNameCoinFall = string.Empty;

    public Checkpoint? checkpoint;

    public Checkpoint? checkpointCoinFall;

    public SoundManager? soundManager;

    // A resting coin stays in the area for many steps; its animation starts once, not at every step.
    private Collider2D? firedFor;

    public void OnTriggerStay2D(Collider2D other)
    {
        if (other.AttachedRigidbody != null && other != firedFor && Progress != null && BookCheckpoints.All(Progress.HasReached))
        {
            firedFor = other;
            Fire(AfterBookTrigger.CoinTrigger);
        }
    }

    public void FinishAnimation()
    {
        Reach(checkpoint);
        RemoveItem(CoinFallSolvable.DefaultCoinName);
        Reach(checkpointCoinFall);
    }

    public void PlaySound() => Play(soundManager);

    protected override void Start()
    {
        base.Start();
        checkpoint = FindCheckpoint(checkpointName);
        checkpointCoinFall = FindCheckpoint(checkpointNameCoinFall);
    }
}
