using Storyleaf.Engine.Scenes;

/// <summary>
/// Shows the two page-turn buttons only where they can turn: no "back" on the closed front
/// cover, no "next" on the closed back cover, and neither while the book zooms into a chapter
/// (they lie beside the book, so they would not grow with it).
/// </summary>
public sealed class BookTurnButtons : Component
{
    public BookBehaviour? book;
    public SceneObject? previous;
    public SceneObject? next;

    /// <summary>Other controls beside the book that step aside while it zooms.</summary>
    public SceneObject?[] hiddenWhileZooming = Array.Empty<SceneObject?>();

    protected override void LateUpdate()
    {
        if (book == null)
        {
            return;
        }

        var zooming = book.SceneObject.Parent?.GetComponent<LoadSceneEventBehaviour>()?.IsZooming ?? false;
        Show(previous, !zooming && book.currentPage > 0);
        Show(next, !zooming && book.currentPage < book.TotalPageCount);
        foreach (var control in hiddenWhileZooming)
        {
            Show(control, !zooming);
        }
    }

    private static void Show(SceneObject? button, bool shown)
    {
        if (button != null && button.ActiveSelf != shown)
        {
            button.SetActive(shown);
        }
    }
}
