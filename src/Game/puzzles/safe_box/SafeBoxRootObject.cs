using Storyleaf.Engine.Scenes;

/// <summary>The safe as a code puzzle: its display gives the code, its animator opens the safe or refuses.</summary>
public sealed class SafeBoxRootObject : AnimatedCodePuzzle
{
    public SafeBoxSetSymbol? safeBoxSetNumber;

    /// <summary>Takes the shown symbols off the display and empties its entry.</summary>
    public override void Clear()
    {
        if (safeBoxSetNumber == null)
        {
            return;
        }

        foreach (var child in safeBoxSetNumber.SceneObject.Children.ToArray())
        {
            Objects.Destroy(child);
        }

        safeBoxSetNumber.ReloadValues();
    }

    protected override ICodeSource? Source => safeBoxSetNumber;
}
