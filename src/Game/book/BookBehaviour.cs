using System.Collections;
using Assets.Scripts.GameController;
using Assets.Scripts.GameController.ChapterProgress;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Timing;
using Storyleaf.Engine.UI;

/// <summary>Which way the leaf in hand is being turned.</summary>
public enum FlipMode
{
    /// <summary>The right-hand leaf goes over to the left (forward).</summary>
    RightToLeft = 0,

    /// <summary>The left-hand leaf goes over to the right (backward).</summary>
    LeftToRight = 1,
}

/// <summary>
/// The book menu: two facing pages from an ordered list of page pictures, turned by dragging a
/// bottom outer corner. The leaf folds along the perpendicular bisector between the dragged
/// corner and its resting place; two masks laid on that fold show the leaf's two faces on the
/// spine side and the uncovered page on the outer side. Chapter k (from 0) is open when the
/// right-hand page index is 2k + 2; the spread after the last chapter links to what comes next.
/// All geometry is in the book panel's local coordinates (origin in the middle of the spine).
/// </summary>
public sealed class BookBehaviour : Component
{
    /// <summary>Steps of the release glide are this far apart.</summary>
    public const float GlideStep = 0.025f;

    /// <summary>How long the release glide lasts.</summary>
    public const float GlideTime = 0.15f;

    /// <summary>Opened when the player taps the spread after the last chapter.</summary>
    public string sequelURL = string.Empty;

    public Canvas? canvas;
    public RectTransform? BookPanel;

    /// <summary>Shown wherever a page index has no picture.</summary>
    public Sprite? background;

    public Sprite?[] bookPages = Array.Empty<Sprite?>();
    public bool interactable = true;
    public bool enableShadowEffect = true;

    /// <summary>Index of the picture on the right-hand page.</summary>
    public int currentPage;

    public Image? ClippingPlane;
    public Image? NextPageClip;
    public Image? Shadow;
    public Image? ShadowLTR;
    public Image? Left;
    public Image? Right;
    public Image? LeftNext;
    public Image? RightNext;

    /// <summary>Fired after every completed turn.</summary>
    public BoundEvent OnFlip = new();

    public float radius1;
    public float radius2;
    public Vector3 spineBottom;
    public Vector3 spineTop;
    public Vector3 pageCorner;
    public Vector3 edgeBottomRight;
    public Vector3 edgeBottomLeft;
    public Vector3 followPoint;
    public bool pageDragging;

    public Routine? currentCoroutine;

    /// <summary>Which page index each face shows; an index outside the pages means the cover's paper.</summary>
    private readonly Dictionary<Image, int> shownPages = new();

    public int TotalPageCount => bookPages.Length;

    /// <summary>The page index a face shows (−1 before it showed any): what is written and laid on it follows this.</summary>
    public int PageShownBy(Image? face) => face != null && shownPages.TryGetValue(face, out var index) ? index : -1;

    public Vector3 EndBottomLeft => edgeBottomLeft;

    public Vector3 EndBottomRight => edgeBottomRight;

    public float Height => BookPanel?.Size.Y ?? 0f;

    public bool IsDragging => pageDragging;

    public bool IsTweening { get; private set; }

    public FlipMode Mode { get; set; }

    /// <summary>Whether a leaf is in hand or gliding: the static pages do not show the whole spread then.</summary>
    public bool IsTurning => pageDragging || IsTweening;

    public int GetCurrentPage() => currentPage;

    public void SetPageSprite(int pageIndex, Sprite? newSprite)
    {
        if (pageIndex >= 0 && pageIndex < bookPages.Length)
        {
            bookPages[pageIndex] = newSprite;
        }

        UpdateSprites();
    }

    /// <summary>A world point (screen pixels) in the book panel's coordinates, flattened.</summary>
    public Vector3 transformPoint(Vector3 global)
    {
        var local = Panel.Transform.InverseTransformPoint(global);
        return new Vector3(local.X, local.Y, 0f);
    }

    // ---- starting a turn ----

    public void DragRightPageToPoint(Vector3 point) => StartTurn(LayoutOf(FlipMode.RightToLeft), point);

    public void DragLeftPageToPoint(Vector3 point) => StartTurn(LayoutOf(FlipMode.LeftToRight), point);

    /// <summary>
    /// Takes the leaf in hand: the face that turns and the one behind it go where the leaf lies,
    /// showing the pages on either side of it, and the page the turn uncovers shows the one after.
    /// </summary>
    private void StartTurn(TurnLayout turn, Vector3 point)
    {
        if (!turn.CanTurn(currentPage, TotalPageCount))
        {
            return;
        }

        Mode = turn.Mode;
        pageDragging = true;
        followPoint = point;
        SetPivot(NextPageClip, new Vector2(turn.Forward ? 0f : 1f, 0.12f));
        SetPivot(ClippingPlane, turn.ClipPivot);
        // The left face turns about its spine edge, whichever way the leaf goes.
        SetPivot(Left, new Vector2(turn.Forward ? 0f : 1f, 0f));

        Show(turn.Back, true);
        PlaceAt(turn.Back, turn.Under);
        // Every face is guarded: a spread past the end shows paper instead of failing.
        ShowPage(turn.Back!, currentPage + turn.Step(0, -1));
        turn.Back!.SceneObject.SetAsFirstSibling();

        Show(turn.Leaf, true);
        PlaceAt(turn.Leaf, turn.Under);
        ShowPage(turn.Leaf!, currentPage + turn.Step(1, -2));

        ShowPage(turn.Under!, currentPage + turn.Step(2, -3));
        turn.Across!.SceneObject.SetAsFirstSibling();
        if (enableShadowEffect)
        {
            Show(turn.Shadow, true);
        }

        FollowTo(turn, followPoint);
    }

    /// <summary>
    /// The player's drag of the right page. Refused while a release glide runs: the glide's
    /// finishing action would otherwise reset the new leaf under the finger and turn twice.
    /// </summary>
    public void OnMouseDragRightPage()
    {
        if (interactable && !IsTweening)
        {
            DragRightPageToPoint(transformPoint(PointerWorld()));
        }
    }

    public void OnMouseDragLeftPage()
    {
        if (interactable && !IsTweening)
        {
            DragLeftPageToPoint(transformPoint(PointerWorld()));
        }
    }

    // ---- following ----

    public void UpdateBook()
    {
        var target = transformPoint(PointerWorld());
        followPoint += (target - followPoint) * MathF.Min(1f, 10f * Time.DeltaTime);
        FollowTo(LayoutOf(Mode), followPoint);
    }

    public void UpdateBookRTLToPoint(Vector3 followLocation) => FollowTo(LayoutOf(FlipMode.RightToLeft), followLocation);

    public void UpdateBookLTRToPoint(Vector3 followLocation) => FollowTo(LayoutOf(FlipMode.LeftToRight), followLocation);

    /// <summary>
    /// Lays the leaf out for its corner at the point: the fold (the clipping plane and the
    /// uncovered page's clip) on the bisector between corner and resting place, the turning face
    /// at the corner, the face behind it and the uncovered page clipped by the fold.
    /// </summary>
    private void FollowTo(TurnLayout turn, Vector3 followLocation)
    {
        Mode = turn.Mode;
        followPoint = followLocation;
        Reparent(turn.Shadow, ClippingPlane);
        ZeroLocal(turn.Shadow);
        Reparent(turn.Leaf, ClippingPlane);
        Reparent(turn.Back, BookPanel);
        Reparent(turn.Under, BookPanel);

        var c = Calc_C_Position(followLocation);
        pageCorner = c;
        var theta = Calc_T0_T1_Angle(c, turn.Corner, out var t1);
        SetPivot(ClippingPlane, turn.ClipPivot);
        var phi = turn.FoldRotation(theta);
        PlaceWorld(ClippingPlane, t1, phi);
        PlaceWorld(turn.Leaf, c, Degrees(t1 - c) - (turn.Forward ? 0f : 180f));
        PlaceWorld(NextPageClip, t1, phi);

        Reparent(turn.Under, NextPageClip);
        Reparent(turn.Back, ClippingPlane);
        turn.Back?.SceneObject.SetAsFirstSibling();
        Reparent(turn.Shadow, turn.Leaf);
    }

    // ---- releasing ----

    public void OnMouseRelease()
    {
        if (interactable)
        {
            ReleasePage();
        }
    }

    public void ReleasePage()
    {
        if (!pageDragging)
        {
            return;
        }

        pageDragging = false;
        Decide();
    }

    public IEnumerator ReleasePageCoroutine()
    {
        if (pageDragging)
        {
            pageDragging = false;
            Decide();
            if (currentCoroutine != null)
            {
                yield return currentCoroutine;
            }
        }

        yield return null;
    }

    public void TweenForward()
    {
        var to = Mode == FlipMode.RightToLeft ? edgeBottomLeft : edgeBottomRight;
        currentCoroutine = StartRoutine(TweenTo(to, GlideTime, Flip));
    }

    public void TweenBack()
    {
        var turn = LayoutOf(Mode);
        currentCoroutine = StartRoutine(TweenTo(turn.Corner, GlideTime, () =>
        {
            UpdateSprites();
            Reparent(turn.Under, BookPanel);
            Reparent(turn.Leaf, BookPanel);
            EndTurn();
        }));
    }

    /// <summary>Glides the corner towards a point in fixed steps, then runs the finishing action.</summary>
    public IEnumerator TweenTo(Vector3 to, float duration, Action? onFinish)
    {
        IsTweening = true;
        // Calmer motion lands the leaf at once.
        var steps = Storyleaf.Engine.Tweening.Motion.Reduced ? 0 : (int)(duration / GlideStep);
        var displacement = steps > 0 ? (to - followPoint) / steps : Vector3.Zero;
        for (var i = 0; i < steps - 1; i++)
        {
            FollowTo(LayoutOf(Mode), followPoint + displacement);
            yield return new WaitForSeconds(GlideStep);
        }

        onFinish?.Invoke();
        IsTweening = false;
    }

    // ---- opening a chapter ----

    public void OpenChapterScene()
    {
        if (currentPage < 2 || currentPage == TotalPageCount || pageDragging || !interactable || !IsCurrentChapterUnlocked())
        {
            return;
        }

        SceneObject.Parent?.GetComponent<LoadSceneEventBehaviour>()?.LoadChapterScene((currentPage / 2) - 1);
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        var s = canvas?.ScaleFactor ?? throw new InvalidOperationException("The book needs its canvas.");
        var panel = Panel;
        panel.Sync();
        var size = panel.Size;
        var pageWidth = ((s * size.X) - 1f) / 2f;
        var pageHeight = s * size.Y;
        Show(Left, false);
        Show(Right, false);
        UpdateSprites();

        var p = panel.Transform.Position;
        spineBottom = transformPoint(p + new Vector3(0f, -pageHeight / 2f, 0f));
        edgeBottomRight = transformPoint(p + new Vector3(pageWidth, -pageHeight / 2f, 0f));
        edgeBottomLeft = transformPoint(p + new Vector3(-pageWidth, -pageHeight / 2f, 0f));
        spineTop = transformPoint(p + new Vector3(0f, pageHeight / 2f, 0f));
        radius1 = Vector2.Distance(Flat(spineBottom), Flat(edgeBottomRight));

        var w = pageWidth / s;
        var h = pageHeight / s;
        radius2 = MathF.Sqrt((w * w) + (h * h));
        SetRectSize(ClippingPlane, new Vector2(2f * w, (2f * w) + h));
        SetRectSize(Shadow, new Vector2(w, h + (0.6f * w)));
        SetRectSize(ShadowLTR, new Vector2(w, h + (0.6f * w)));
        SetRectSize(NextPageClip, new Vector2(w, h + (0.6f * w)));
    }

    protected override void Update()
    {
        if (pageDragging && interactable)
        {
            UpdateBook();
        }
    }

    /// <summary>Shows the open spread: picture currentPage − 1 on the left, currentPage on the right.</summary>
    private void UpdateSprites()
    {
        if (LeftNext != null)
        {
            ShowPage(LeftNext, currentPage - 1);
        }

        if (RightNext != null)
        {
            ShowPage(RightNext, currentPage);
        }
    }

    /// <summary>Puts page <paramref name="index"/> (paper outside the pages) on a face and remembers which it is.</summary>
    private void ShowPage(Image face, int index)
    {
        face.sprite = PageOrBackground(index);
        shownPages[face] = index;
    }

    /// <summary>Keeps the dragged corner within a page width of the spine's bottom and a page diagonal of its top.</summary>
    private Vector3 Calc_C_Position(Vector3 followLocation)
    {
        followPoint = followLocation;
        var f = followLocation;
        var a = MathF.Atan2(f.Y - spineBottom.Y, f.X - spineBottom.X);
        var c = Vector2.Distance(Flat(f), Flat(spineBottom)) < radius1
            ? f
            : spineBottom + (radius1 * new Vector3(MathF.Cos(a), MathF.Sin(a), 0f));
        var b = MathF.Atan2(c.Y - spineTop.Y, c.X - spineTop.X);
        if (Vector2.Distance(Flat(c), Flat(spineTop)) > radius2)
        {
            c = spineTop + (radius2 * new Vector3(MathF.Cos(b), MathF.Sin(b), 0f));
        }

        return new Vector3(c.X, c.Y, 0f);
    }

    /// <summary>The fold line: through the midpoint of corner and resting place, meeting the bottom edge at t1.</summary>
    private float Calc_T0_T1_Angle(Vector3 c, Vector3 bookCorner, out Vector3 t1)
    {
        var t0 = (c + bookCorner) / 2f;
        var dy = bookCorner.Y - t0.Y;
        var dx = bookCorner.X - t0.X;
        var alpha = MathF.Atan2(dy, dx);
        var x1 = normalizeT1X(t0.X - (dy * MathF.Tan(alpha)), bookCorner, spineBottom);
        t1 = new Vector3(x1, spineBottom.Y, 0f);
        return MathF.Atan2(t1.Y - t0.Y, t1.X - t0.X) * 57.29578f;
    }

    /// <summary>The fold never reaches past the spine.</summary>
    private static float normalizeT1X(float t1, Vector3 corner, Vector3 sb)
    {
        if ((t1 > sb.X && corner.X < sb.X) || (t1 < sb.X && sb.X < corner.X))
        {
            return sb.X;
        }

        return t1;
    }

    private void Decide()
    {
        var dL = Vector2.Distance(Flat(pageCorner), Flat(edgeBottomLeft));
        var dR = Vector2.Distance(Flat(pageCorner), Flat(edgeBottomRight));
        if ((Mode == FlipMode.RightToLeft && dL > dR) || (Mode == FlipMode.LeftToRight && dL < dR))
        {
            TweenBack();
        }
        else
        {
            TweenForward();
        }
    }

    private void Flip()
    {
        currentPage += Mode == FlipMode.RightToLeft ? 2 : -2;
        Reparent(LeftNext, BookPanel);
        Reparent(Left, BookPanel);
        Show(Left, false);
        Show(Right, false);
        Reparent(Right, BookPanel);
        Reparent(RightNext, BookPanel);
        UpdateSprites();
        Show(Shadow, false);
        Show(ShadowLTR, false);
        OnFlip.Invoke();
    }

    /// <summary>
    /// The end of a fall-back. The shadows are hidden as well: left inside the hidden face they
    /// would come back with it on the next turn even with the shadow effect switched off.
    /// </summary>
    private void EndTurn()
    {
        Show(Left, false);
        Show(Right, false);
        Show(Shadow, false);
        Show(ShadowLTR, false);
        pageDragging = false;
    }

    private bool IsCurrentChapterUnlocked()
    {
        var chapters = StoryResourceFolderManager.AllChapters;
        if (currentPage / 2 > chapters.Count)
        {
            LinkNote.Open(sequelURL);
            return false;
        }

        return ChapterProgressService.Instance.AvailableChapters.Contains(chapters[(currentPage / 2) - 1]);
    }

    // ---- helpers ----

    /// <summary>The pieces of a turn in the given direction: a forward turn is the backward one seen in a mirror.</summary>
    private TurnLayout LayoutOf(FlipMode mode) => mode == FlipMode.RightToLeft
        ? new TurnLayout(mode, Leaf: Right, Back: Left, Under: RightNext, Across: LeftNext, Shadow: Shadow, Corner: edgeBottomRight)
        : new TurnLayout(mode, Leaf: Left, Back: Right, Under: LeftNext, Across: RightNext, Shadow: ShadowLTR, Corner: edgeBottomLeft);

    /// <param name="Leaf">The face that follows the corner.</param>
    /// <param name="Back">The leaf's other face, seen between the fold and the spine.</param>
    /// <param name="Under">The page the leaf uncovers as it lifts.</param>
    /// <param name="Across">The page on the other side of the spine, which stays put.</param>
    /// <param name="Corner">Where the dragged corner rests on its own side.</param>
    private readonly record struct TurnLayout(FlipMode Mode, Image? Leaf, Image? Back, Image? Under, Image? Across, Image? Shadow, Vector3 Corner)
    {
        public bool Forward => Mode == FlipMode.RightToLeft;

        /// <summary>The fold's clipping plane hangs from its outer edge.</summary>
        public Vector2 ClipPivot => new(Forward ? 1f : 0f, 0.35f);

        public bool CanTurn(int currentPage, int pageCount) => Forward ? currentPage < pageCount : currentPage > 0;

        /// <summary>A page offset from the open spread: <paramref name="forward"/> when turning forward, <paramref name="backward"/> otherwise.</summary>
        public int Step(int forward, int backward) => Forward ? forward : backward;

        /// <summary>The fold's rotation from the angle of the line towards the bottom edge, kept on the leaf's side.</summary>
        public float FoldRotation(float theta)
        {
            if (Forward)
            {
                return (theta >= -90f ? theta - 180f : theta) + 90f;
            }

            return (theta < 0f ? theta + 180f : theta) - 90f;
        }
    }

    private RectTransform Panel => BookPanel ?? throw new InvalidOperationException("The book needs its panel.");

    private Sprite? PageOrBackground(int index) => index >= 0 && index < bookPages.Length ? bookPages[index] : background;

    private static Vector3 PointerWorld() => new(Pointer.ScreenPosition, 0f);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Degrees(Vector3 d) => MathF.Atan2(d.Y, d.X) * 57.29578f;

    private static void Show(Image? image, bool visible) => image?.SceneObject.SetActive(visible);

    private static void SetPivot(Image? image, Vector2 pivot)
    {
        var rect = image?.RectTransform;
        if (rect != null)
        {
            rect.pivot = pivot;
        }
    }

    private static void SetRectSize(Image? image, Vector2 size) => image?.RectTransform?.SetSize(size);

    private static void PlaceAt(Image? image, Image? onto)
    {
        if (image == null || onto == null)
        {
            return;
        }

        onto.RectTransform?.Sync();
        image.RectTransform?.Sync();
        image.Transform.Position = onto.Transform.Position;
        image.Transform.Rotation = 0f;
        image.RectTransform?.Sync();
    }

    private void PlaceWorld(Image? image, Vector3 local, float rotation)
    {
        if (image == null)
        {
            return;
        }

        image.RectTransform?.Sync();
        image.Transform.Position = Panel.Transform.TransformPoint(local);
        image.Transform.Rotation = rotation;
        image.RectTransform?.Sync();
    }

    private static void ZeroLocal(Image? image)
    {
        if (image == null)
        {
            return;
        }

        image.RectTransform?.Sync();
        image.Transform.LocalPosition = Vector3.Zero;
        image.Transform.LocalRotation = 0f;
        image.RectTransform?.Sync();
    }

    /// <summary>
    /// Moves a piece under another parent where it stands on screen. The layout's anchor point
    /// differs between parents, so the piece is put back at its world place once the layout has
    /// taken the new parent in.
    /// </summary>
    private static void Reparent(Component? piece, Component? parent)
    {
        if (piece == null || parent == null || piece.SceneObject.Parent == parent.SceneObject)
        {
            return;
        }

        var world = piece.Transform.Position;
        var rotation = piece.Transform.Rotation;
        piece.SceneObject.SetParent(parent.SceneObject, true);
        var rect = piece.GetComponent<RectTransform>();
        rect?.Sync();
        piece.Transform.Position = world;
        piece.Transform.Rotation = rotation;
        rect?.Sync();
    }
}
