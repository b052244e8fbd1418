using Assets.Scripts.GameController;
using Assets.Scripts.GameController.Hints;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI.Controls;

/// <summary>The hint button of a room scene: pressable (or F1) only while no hint is pending or shown.</summary>
public sealed class HintButtonBehaviour : Component
{
    public HintContainerBehaviour? hintContainer;

    public Button? button;

    public HintService? hintService;

    /// <summary>Bound to the button's click.</summary>
    public void Click() => hintContainer?.ShowHint();

    public void OnHintToBeDisplayedChanged(object? sender, EventArgs e) => Refresh();

    /// <summary>F1 (a gamepad's Y) asks for a hint as the button does, while it can be pressed.</summary>
    protected override void Update()
    {
        if (Storyleaf.Engine.Input.Keyboard.WasPressed(Microsoft.Xna.Framework.Input.Keys.F1) && button is { Interactable: true } && SceneObject.ActiveInHierarchy)
        {
            Click();
        }
    }

    protected override void Start()
    {
        hintService = GameController.Instance.HintService;
        if (hintService != null)
        {
            hintService.HintToBeDisplayedChanged += OnHintToBeDisplayedChanged;
        }

        button = GetComponent<Button>();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (hintService != null)
        {
            hintService.HintToBeDisplayedChanged -= OnHintToBeDisplayedChanged;
        }
    }

    private void Refresh()
    {
        if (button != null)
        {
            // Outside a room there are no hints to ask for.
            button.Interactable = hintService != null && hintService.ToBeDisplayed == null;
        }
    }
}
