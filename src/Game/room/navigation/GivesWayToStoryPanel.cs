using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Tweening;

/// <summary>
/// On the bottom arrow, which the story panel lies over: the tab tucks away while a text is on the
/// panel and pops back once it closes, so no half-covered arrow peeks out from under the text
/// (a tap there would only reach the panel anyway).
/// </summary>
public sealed class GivesWayToStoryPanel : Component
{
    public float tuckSeconds = 0.2f;
    public float returnSeconds = 0.25f;

    // Not zero: the hit test inverts the arrow's matrix.
    private static readonly Vector2 Tucked = new(0.001f);

    private SceneObject? panel;
    private bool searched;
    private bool tucked;
    private Tween? tween;

    public bool IsTucked => tucked;

    protected override void Update()
    {
        if (!searched)
        {
            searched = true;
            var parent = Objects.FindWithTag(StoryPanel.Tag);
            panel = parent is { ChildCount: > 0 } ? parent.GetChild(0) : null;
        }

        var covered = panel is { IsDestroyed: false, ActiveInHierarchy: true };
        if (covered == tucked)
        {
            return;
        }

        tucked = covered;
        if (tween is { IsPlaying: true })
        {
            tween.Kill();
        }

        tween = covered
            ? SceneObject.ScaleTo(Tucked, tuckSeconds, Ease.InQuad)
            : SceneObject.ScaleTo(Vector2.One, returnSeconds, Ease.OutBack);
    }
}
