using Assets.Scripts.GameController.Inventory;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;

/// <summary>One slot of the inventory bar: a frame, and the picture of the item it holds.</summary>
public sealed class ItemBehaviour : Component, IPointerClickHandler
{
    public Image? itemFrame;

    public Sprite? selectedSprite;

    public Sprite? emptySprite;

    /// <summary>The item's picture is made as a child of this object.</summary>
    public SceneObject? itemVisualContainer;

    private OwnedItem? item;

    static ItemBehaviour() => RenderingContent.Register();

    public bool Selected { get; set; }

    /// <summary>The item in this slot; setting it replaces the shown picture.</summary>
    public OwnedItem? Item
    {
        get => item;
        set
        {
            item = value;
            // Any earlier picture goes first, so a replaced item never shows two pictures.
            ClearVisual();
            if (value != null)
            {
                ShowVisual(value);
            }
        }
    }

    /// <summary>The bar that made this slot; taps are forwarded to it.</summary>
    public InventoryScrollViewBehaviour? InvBehaviour { get; set; }

    public void SetSize(int width, int height) => GetComponent<RectTransform>()?.SetSize(new Vector2(width, height));

    /// <summary>Puts the slot <paramref name="y"/> units below the top; across and depth stay.</summary>
    public void SetY(int y)
    {
        var rect = GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, -y);
            rect.Sync();
            return;
        }

        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, -y, local.Z);
    }

    public void OnPointerClick(PointerEventData data) => InvBehaviour?.Clicked(this);

    protected override void Start()
    {
        if (itemFrame != null)
        {
            itemFrame.sprite = emptySprite;
        }
    }

    protected override void Update()
    {
        if (itemFrame == null)
        {
            return;
        }

        var wanted = Selected ? selectedSprite : emptySprite;
        if (!ReferenceEquals(itemFrame.sprite, wanted))
        {
            itemFrame.sprite = wanted;
        }
    }

    private void ClearVisual()
    {
        if (itemVisualContainer == null)
        {
            return;
        }

        foreach (var child in itemVisualContainer.Children.ToArray())
        {
            Objects.DestroyImmediate(child);
        }
    }

    private void ShowVisual(OwnedItem owned)
    {
        if (itemVisualContainer == null)
        {
            return;
        }

        var template = VisualTemplate(owned);
        if (template == null)
        {
            Log.Warning($"Item '{owned.ItemDefinition.Name}' has no picture template at '{owned.ItemDefinition.ResourcePath}'.");
            return;
        }

        var copy = Objects.Instantiate(template, itemVisualContainer);
        copy.SetActive(true);
    }

    private static SceneObject? VisualTemplate(OwnedItem owned)
    {
        if (owned.ItemDefinition.GetVisualTemplate() is SceneObject template)
        {
            return template;
        }

        var path = owned.ItemDefinition.ResourcePath;
        if (!Resources.Exists(path))
        {
            return null;
        }

        try
        {
            return SceneFile.LoadPrefab(path);
        }
        catch (ContentLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
