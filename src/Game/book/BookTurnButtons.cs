using Storyleaf.Engine.Scenes;

/// <summary>
/// Shows the two page-turn buttons only where they can turn: no "back" on the closed front
/// cover, no "next" on the closed back cover.
/// </summary>
public sealed class BookTurnButtons : Component
{
    public BookBehaviour? book;
    public SceneObject? previous;
    public SceneObject? next;

    protected override void LateUpdate()
    {
        if (book == null)
        {
            return;
        }

        Show(previous, book.currentPage > 0);
        Show(next, book.currentPage < book.TotalPageCount);
    }

    private static void Show(SceneObject? button, bool shown)
    {
        if (button != null && button.ActiveSelf != shown)
        {
            button.SetActive(shown);
        }
    }
}
