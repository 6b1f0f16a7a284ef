using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// Which title menu button holds the selection: the default one, the steps between the two buttons, and the way back
/// to a menu button when the selection is lost.
/// </summary>
internal sealed class TitleMenuSelection
{
    private readonly MainTitleSceneController _title;
    private Button? _lastSelectedMenuButton;

    public TitleMenuSelection(MainTitleSceneController title) => _title = title;

    /// <summary>Moves the selection one step from the selected button; false when there is no step or no button there.</summary>
    public bool TryNavigate(Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            return false;
        }
        var selected = EventSystem.Current?.CurrentSelected?.GetComponent<Button>();
        if (!selected.IsAlive())
        {
            return false;
        }
        var next = direction.Y > 0f ? selected.FindSelectableOnUp()
            : direction.Y < 0f ? selected.FindSelectableOnDown()
            : direction.X < 0f ? selected.FindSelectableOnLeft()
            : selected.FindSelectableOnRight();
        if (!next.IsAlive())
        {
            return false;
        }
        next.Select();
        _lastSelectedMenuButton = next;
        return true;
    }

    /// <summary>With Continue shown the two buttons lead to each other; without it New Game finds its own way.</summary>
    public void ApplyMenuNavigation()
    {
        var continueButton = _title.continueGameButton;
        var newGameButton = _title.newGameButton;
        var continueShown = _title.continueGameButtonRoot.IsAlive() && _title.continueGameButtonRoot.SceneObject.ActiveSelf;
        if (!continueShown)
        {
            if (newGameButton.IsAlive())
            {
                newGameButton.Navigation = newGameButton.Navigation with { Mode = NavigationMode.Automatic };
            }
            if (continueButton.IsAlive())
            {
                continueButton.Navigation = continueButton.Navigation with { Mode = NavigationMode.None };
            }
            return;
        }
        if (newGameButton.IsAlive())
        {
            newGameButton.Navigation = newGameButton.Navigation with { Mode = NavigationMode.Explicit, SelectOnUp = continueButton };
        }
        if (continueButton.IsAlive())
        {
            continueButton.Navigation = continueButton.Navigation with { Mode = NavigationMode.Explicit, SelectOnDown = newGameButton };
        }
    }

    /// <summary>Continue when it shows, else New Game.</summary>
    public void SelectDefaultButton()
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem == null)
        {
            return;
        }
        var button = IsContinueShown ? _title.continueGameButton : _title.newGameButton;
        eventSystem.SetSelected(button.IsAlive() ? button.SceneObject : null);
        if (IsActiveInteractableMenuButton(button))
        {
            _lastSelectedMenuButton = button;
        }
    }

    /// <summary>Gives a lost or unusable menu selection back to the last menu button, else Continue, else New Game.</summary>
    public void RestoreSelection()
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem == null)
        {
            return;
        }
        var current = eventSystem.CurrentSelected;
        if (current != null)
        {
            var button = current.GetComponent<Button>();
            // Another object holding the selection keeps it; only a lost or unusable menu button is replaced.
            if (!IsMenuButton(button) || IsActiveInteractableMenuButton(button))
            {
                return;
            }
        }
        Button? target = null;
        if (IsActiveInteractableMenuButton(_lastSelectedMenuButton))
        {
            target = _lastSelectedMenuButton;
        }
        else if (IsContinueShown && IsActiveInteractableMenuButton(_title.continueGameButton))
        {
            target = _title.continueGameButton;
        }
        else if (IsActiveInteractableMenuButton(_title.newGameButton))
        {
            target = _title.newGameButton;
        }
        if (target != null)
        {
            Select(target);
        }
    }

    public void Select(Button? button)
    {
        if (!button.IsAlive())
        {
            return;
        }
        button.Select();
        _lastSelectedMenuButton = button;
    }

    private bool IsContinueShown =>
        _title.continueGameButtonRoot.IsAlive() && _title.continueGameButtonRoot.SceneObject.ActiveInHierarchy;

    private bool IsMenuButton(Button? button) =>
        button.IsAlive() && (button == _title.continueGameButton || button == _title.newGameButton);

    private bool IsActiveInteractableMenuButton(Button? button) =>
        IsMenuButton(button) && button!.SceneObject.ActiveInHierarchy && button.IsInteractable();
}
