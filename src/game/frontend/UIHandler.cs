using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Frontend;

/// <summary>Holds the menu scene's three panels and shows one at a time: 0 main menu, 1 settings, 2 free coins.</summary>
public sealed class UIHandler : Behaviour
{
    static UIHandler? _instance;

    public static UIHandler? Instance => Entity.Single(ref _instance);

    public Entity?[] UIElements = new Entity?[3];

    protected override void OnStarted() => ShowOnly(0);

    /// <summary>Shows panel <paramref name="index"/> and hides the others, walking the panels in order.</summary>
    public void ShowOnly(int index)
    {
        for (int i = 0; i < UIElements.Length; i++)
            if (UIElements[i].IsAlive()) UIElements[i]!.SetActive(i == index);
    }

    /// <summary>The back key on the settings or free-coins panel: what their HOME buttons do. False on the main menu.</summary>
    public bool BackToMainMenu()
    {
        for (int i = 1; i < UIElements.Length; i++)
        {
            if (UIElements[i] is not { } panel || !panel.IsAlive() || !panel.ActiveSelf) continue;
            ShowOnly(0);
            return true;
        }
        return false;
    }
}
