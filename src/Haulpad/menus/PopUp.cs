using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>Fills and shows a pop-up each time this object is switched on.</summary>
public sealed class PopUp : Component
{
    public GameObject pop_up_panel = null!;
    public string text_to_show = "";
    public Text pop_up_text = null!;

    protected override void OnEnable()
    {
        pop_up_panel.SetActive(true);
        pop_up_text.text = text_to_show;
    }
}
