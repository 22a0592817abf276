using Haulpad.Engine;
using Haulpad.Services;

namespace Haulpad.Menus;

// Buttons that open a store link through the advertising facade. Each binds to the facade registered when its
// scene starts; the button's own listeners from the scene stay as they are. With no facade loaded (or no
// button on the object) there is nothing to bind, and the press does only what the scene gave it.

/// <summary>Opens the maker's developer page.</summary>
public sealed class MoreGames : Component
{
    private Button? MoreAppsButton;

    protected override void Start()
    {
        MoreAppsButton = GetComponent<Button>();
        if (MoreAppsButton != null && OrvaneAds.Instance is { } ads) MoreAppsButton.onClick.AddListener(ads.MoreApps);
    }
}

/// <summary>Opens the game's own store page, to rate it.</summary>
public sealed class RateUS : Component
{
    private Button? RateUSButton;

    protected override void Start()
    {
        RateUSButton = GetComponent<Button>();
        if (RateUSButton != null && OrvaneAds.Instance is { } ads) RateUSButton.onClick.AddListener(ads.RateUs);
    }
}
