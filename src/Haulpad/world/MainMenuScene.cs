using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.World;

/// <summary>The home screen: the yard under a morning sky, the title, a big play button, a row of smaller ones,
/// a picture of each mission's load turning on the right, and the exit confirmation resting hidden.</summary>
public static class MainMenuScene
{
    public static readonly SkyMaterial MorningSky = new("Menu morning")
    {
        top = new Color(0.2f, 0.48f, 0.92f),
        horizon = new Color(0.82f, 0.9f, 0.98f),
        fogColor = new Color(0.82f, 0.9f, 0.98f),
    };

    /// <summary>What the missions carry, shown in turn.</summary>
    public static readonly Sprite[] Backgrounds = { Sprites.Car, Sprites.Truck, Sprites.Helicopter, Sprites.Limo, Sprites.Paw };

    public static void Build(Scene scene)
    {
        CityScene.Prepare(); // a level is a few clicks away
        Yard(MorningSky);
        var menu = new GameObject("MainMenu").AddComponent<MainMenu>();
        var ui = Canvas();

        // The title card on the left, the turning picture on the right.
        var card = Panel(ui, "TitleCard", new Vector2(0, 0.5f), new Vector2(60, 70), new Vector2(560, 420), Night);
        Label(card.transform, "Title", "HAULPAD", 72, Top, new Vector2(0, -30), new Vector2(520, 90), Gold, bold: true);
        Label(card.transform, "Tagline", "Drive it in. Fly it out. Park it right.", 28, Top, new Vector2(0, -125), new Vector2(520, 40), Cream);
        Button(card.transform, "PlayButton", "PLAY", Bottom, new Vector2(0, 150), new Vector2(380, 100), Green, menu.Play, fontSize: 56, icon: Sprites.Play);
        Button(card.transform, "SpinButton", "Reward wheel", Bottom, new Vector2(0, 50), new Vector2(380, 70), Gold, menu.GotoSpin, fontSize: 30, icon: Sprites.Coin);

        var frame = Panel(ui, "PictureFrame", new Vector2(1, 0.5f), new Vector2(-70, 70), new Vector2(460, 340), new Color(0.07f, 0.1f, 0.2f, 0.97f));
        var picture = Picture(frame.transform, "Background", Backgrounds[0], Centre, Vector2.Zero, new Vector2(400, 300), Gold);
        menu.bg = picture;
        menu.menuBg = Backgrounds;

        // The small buttons along the bottom.
        (string Label, string Name, Action Click, Sprite Icon)[] row =
        {
            ("Rate us", "RateButton", menu.RateUs, Sprites.Star),
            ("More games", "MoreButton", menu.MoreApps, Sprites.Gem),
            ("Privacy", "PrivacyButton", menu.PrivacyButton, Sprites.Check),
            ("Settings", "SettingsButton", () => { }, Sprites.Gear),
            ("Exit", "ExitButton", menu.Exit, Sprites.Cross),
        };
        var buttons = new Button[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            float x = (i - (row.Length - 1) / 2f) * 240f;
            buttons[i] = Button(ui, row[i].Name, row[i].Label, Bottom, new Vector2(x, 90), new Vector2(226, 70), i == row.Length - 1 ? Red : Cream, row[i].Click, fontSize: 26, icon: row[i].Icon);
        }

        // The privacy and settings screens take the whole menu's place while open.
        var home = new List<GameObject> { card, frame };
        home.AddRange(buttons.Select(b => b.gameObject));
        var privacy = PrivacyPanel.Build(ui);
        buttons[2].onClick.AddListener(() => privacy.Show(home.ToArray()));
        var settings = SettingsPanel.Build(ui);
        buttons[3].onClick.AddListener(() => settings.Show(home.ToArray()));

        // The exit confirmation: a dimmer with the question, popped in from nothing.
        var exit = Cover(ui, "ExitPanel", new Color(0, 0, 0, 0.55f));
        var box = Panel(exit.transform, "ExitBox", Centre, Vector2.Zero, new Vector2(620, 320), Solid);
        Label(box.transform, "Question", "Leave the game?", 48, Top, new Vector2(0, -50), new Vector2(580, 70), Cream, bold: true);
        Label(box.transform, "Note", "Your progress is saved.", 28, Top, new Vector2(0, -120), new Vector2(580, 40), new Color(0.75f, 0.82f, 1f));
        Button(box.transform, "YesButton", "Yes", Bottom, new Vector2(-140, 60), new Vector2(220, 84), Red, menu.Yes, fontSize: 40, icon: Sprites.Check);
        Button(box.transform, "NoButton", "No", Bottom, new Vector2(140, 60), new Vector2(220, 84), Green, menu.No, fontSize: 40, icon: Sprites.Cross);
        exit.transform.localScale = Vector3.Zero;
        exit.SetActive(false);
        menu.exitPanel = exit;
    }
}
