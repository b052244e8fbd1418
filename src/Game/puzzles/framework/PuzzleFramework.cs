using System.Collections;
using Storyleaf.Engine.Scenes;

/// <summary>An entered code, one character per symbol, in entry order.</summary>
public sealed class CodeEventArgs : EventArgs
{
    public CodeEventArgs(string? code) => this.code = code;

    public string? code { get; }
}

/// <summary>
/// The root of a code puzzle (a dial, a keypad, cipher wheels): knows the solution, forwards
/// its input part's code notification, plays its correct or wrong animation and clears the entry.
/// </summary>
public abstract class AbstractPuzzleBehaviour : Component, ISolvablePuzzle
{
    protected AbstractPuzzleBehaviour()
    {
    }

    public event EventHandler? CorrectAnimationFinished;

    public event EventHandler? WrongAnimationFinished;

    public bool IsPlayingCorrectAnimation { get; private set; }

    public bool IsPlayingWrongAnimation { get; private set; }

    public virtual void PlayCorrectAnimation() => IsPlayingCorrectAnimation = true;

    public virtual void PlayWrongAnimation() => IsPlayingWrongAnimation = true;

    /// <summary>Forgets the code entered so far.</summary>
    public abstract void Clear();

    public abstract void Subscribe(EventHandler<CodeEventArgs> handler);

    public abstract void UnSubscribe(EventHandler<CodeEventArgs> handler);

    public abstract string? GetCorrectCode();

    /// <summary>Called by the correct animation at its end.</summary>
    public void FinishCorrectAnimation()
    {
        IsPlayingCorrectAnimation = false;
        CorrectAnimationFinished?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Called by the wrong animation at its end.</summary>
    public void FinishWrongAnimation()
    {
        IsPlayingWrongAnimation = false;
        WrongAnimationFinished?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>
/// Compares each entered code with the solution, runs the correct or wrong feedback for a
/// while, clears the entry, and tells scene scripts when the puzzle is solved; a solved
/// puzzle also plays its success cue.
/// </summary>
public sealed class PuzzleHandler : Component
{
    public AbstractPuzzleBehaviour? rootObject;

    /// <summary>Seconds the feedback runs before the entry is cleared.</summary>
    public float waitingTime = 1.5f;

    /// <summary>The solution, read from the root once, when the handler starts.</summary>
    public string? validCode;

    /// <summary>Raised for every correct code, before the correct animation starts.</summary>
    public event EventHandler? PuzzleSuccessful;

    public bool IsPlayingCorrectAnimation => rootObject?.IsPlayingCorrectAnimation ?? false;

    public bool IsPlayingWrongAnimation => rootObject?.IsPlayingWrongAnimation ?? false;

    public void OnCompleted(object? sender, CodeEventArgs e)
    {
        if (string.Equals(e.code, validCode, StringComparison.Ordinal))
        {
            PuzzleSuccessful?.Invoke(this, EventArgs.Empty);
            if (rootObject != null)
            {
                PuzzleSuccessCue.Celebrate(rootObject);
            }

            StartRoutine(Feedback(correct: true));
        }
        else
        {
            StartRoutine(Feedback(correct: false));
        }
    }

    protected override void Start()
    {
        if (rootObject == null)
        {
            return;
        }

        validCode = rootObject.GetCorrectCode();
        rootObject.Subscribe(OnCompleted);
    }

    protected override void OnDestroy() => rootObject?.UnSubscribe(OnCompleted);

    private IEnumerator Feedback(bool correct)
    {
        if (correct)
        {
            rootObject!.PlayCorrectAnimation();
        }
        else
        {
            rootObject!.PlayWrongAnimation();
        }

        yield return new WaitForSeconds(waitingTime);
        rootObject.Clear();
    }
}
