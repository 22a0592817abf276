/*
 * Builds the mission menu in a single pass of Build: backdrop, the ModeSelection component, the
 * canvas, then the widgets. The component comes before the widgets because their click handlers
 * are bound to it. The cards are generated from the Missions table, and a row's place in it
 * decides the mode number its card passes to OnClick. Each card also gets a MissionCard holding
 * that number, its status label and its lock picture. The help panel is built last and toggled by
 * two buttons, which also tell ModeSelection when it opens and closes.
 */
using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.World;

/// <summary>The five missions as cards in a row, each with what it carries; back and wheel buttons on top, and a
/// how-to-play panel that the banner steps aside for.</summary>
public static class ModeSelectionScene
{
    public static readonly SkyMaterial NoonSky = new("Menu noon")
    {
        top = new Color(0.12f, 0.42f, 0.9f),
        horizon = new Color(0.7f, 0.85f, 0.98f),
        fogColor = new Color(0.7f, 0.85f, 0.98f),
    };

    /// <summary>
    /// Order matters: the row at index i becomes mode i + 1, so moving a row changes which mode its
    /// card starts. The card spacing in Build also counts on five rows.
    /// </summary>
    public static readonly (string Title, string Load, Sprite Picture, Color Colour)[] Missions =
    {
        ("Cars", "Two cars to the city", Sprites.Car, new Color(0.95f, 0.42f, 0.3f)),
        ("Limousines", "Long cars, tight turns", Sprites.Limo, new Color(0.55f, 0.45f, 0.95f)),
        ("Big trucks", "Limos on a big trailer", Sprites.Truck, new Color(0.25f, 0.7f, 0.55f)),
        ("Stunts", "Ramps on the way", Sprites.Car, new Color(0.95f, 0.65f, 0.2f)),
        ("Animals", "A dog and a horse", Sprites.Paw, new Color(0.35f, 0.6f, 0.95f)),
    };

    public static void Build(Scene scene)
    {
        Yard(NoonSky);
        var modes = new GameObject("ModeSelection").AddComponent<ModeSelection>();
        var ui = Canvas();

        Label(ui, "Title", "Choose a mission", 56, Top, new Vector2(0, -50), new Vector2(760, 80), Color.white, bold: true).outline = true;
        Button(ui, "BackButton", "Back", TopLeft, new Vector2(30, -52), new Vector2(200, 76), Cream, modes.GotoMenu, fontSize: 32, icon: Sprites.ArrowLeft);
        Button(ui, "SpinButton", "Wheel", TopRight, new Vector2(-30, -52), new Vector2(220, 76), Gold, modes.GotoSpin, fontSize: 30, icon: Sprites.Coin);

        for (int i = 0; i < Missions.Length; i++)
        {
            // A fresh local on each pass, so each click handler keeps its own number. Had the
            // handlers captured i, they would share one variable, and after the loop i + 1 would
            // be 6 for every card.
            int mode = i + 1;
            var m = Missions[i];
            // Index 2 is the middle of five, so the centres run from -488 to 488. A step of 244
            // leaves a gap of 20 between cards 224 wide.
            float x = (i - 2) * 244f;
            string number = mode.ToString(CultureInfo.InvariantCulture);
            var card = Button(ui, "Mission " + number + "Button", "", Centre, new Vector2(x, 0), new Vector2(224, 380), Night, () => modes.OnClick(mode));
            card.GetComponent<Image>()!.sprite = Sprites.Panel; // a card, without a button's sheen
            // The band ignores the pointer, so it does not take clicks meant for the card under
            // it.
            Panel(card.transform, "Band", Top, new Vector2(0, -12), new Vector2(200, 150), m.Colour).GetComponent<Image>()!.raycastTarget = false;
            Picture(card.transform, "Picture", m.Picture, Top, new Vector2(0, -22), new Vector2(170, 130), Cream);
            Label(card.transform, "Number", "Mission " + number, 30, Top, new Vector2(0, -176), new Vector2(210, 44), Gold, bold: true);
            Label(card.transform, "Name", m.Title, 30, Top, new Vector2(0, -220), new Vector2(210, 44), Cream, bold: true);
            Label(card.transform, "Load", m.Load, 22, Top, new Vector2(0, -262), new Vector2(200, 60), new Color(0.75f, 0.82f, 1f));
            // Starts empty; the label is handed to the MissionCard below, together with the lock
            // picture.
            var status = Label(card.transform, "Status", "", 21, Bottom, new Vector2(0, 16), new Vector2(204, 56), Cream, bold: true);
            var lockIcon = Picture(card.transform, "Lock", Sprites.Lock, TopRight, new Vector2(-30, -30), new Vector2(52, 52), Gold);
            var info = card.gameObject.AddComponent<MissionCard>();
            info.mode = mode;
            info.status = status;
            info.lockIcon = lockIcon.gameObject;
        }

        // How to play: opening it hides the banner, closing it brings the banner back.
        var help = Cover(ui, "HelpPanel", new Color(0, 0, 0, 0.6f));
        var box = Panel(help.transform, "HelpBox", Centre, Vector2.Zero, new Vector2(760, 420), Solid);
        Label(box.transform, "HelpTitle", "How to play", 48, Top, new Vector2(0, -40), new Vector2(700, 64), Gold, bold: true);
        Label(box.transform, "HelpText",
            "Drive each load into the glowing zone and hold it there until the gauge fills. " +
            "Keep out of the water and away from traffic, and beat the clock. " +
            "Finish level 9 of a mission to open the next one.",
            28, Top, new Vector2(0, -110), new Vector2(680, 190), Cream);
        Button(box.transform, "CloseHelpButton", "Got it", Bottom, new Vector2(0, 50), new Vector2(240, 80), Green, () =>
        {
            help.SetActive(false);
            modes.OnClosePanel();
        }, fontSize: 36);
        // Hidden only once its contents are built, so the screen opens on the cards.
        help.SetActive(false);
        Button(ui, "HelpButton", "How to play", Bottom, new Vector2(0, 66), new Vector2(300, 70), Cream, () =>
        {
            help.SetActive(true);
            modes.OnShowPanel();
        }, fontSize: 30);
    }
}
