using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;

/// <summary>A pointing hand that shows after the player has not pressed for a while, and hides at the next press.</summary>
public sealed class StopWatchHand : Component
{
    /// <summary>The hand picture.</summary>
    public SceneObject? handTransform;

    /// <summary>Seconds without a press before the hand shows.</summary>
    public float timeBeforeShowingHand = 5f;

    public float idleTime;

    public bool IsHidden { get; private set; } = true;

    protected override void Start()
    {
        Hide();
        idleTime = 0f;
    }

    protected override void Update()
    {
        idleTime += Time.DeltaTime;
        if (Pointer.IsHeld)
        {
            if (!IsHidden)
            {
                Hide();
            }

            idleTime = 0f;
        }
        else if (idleTime >= timeBeforeShowingHand && IsHidden)
        {
            IsHidden = false;
            handTransform?.SetActive(true);
        }
    }

    private void Hide()
    {
        IsHidden = true;
        handTransform?.SetActive(false);
    }
}
