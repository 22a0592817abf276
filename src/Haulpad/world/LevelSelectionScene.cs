using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.World;

/// <summary>The ten levels of a mission as a strip of tiles, four to a screen, with arrows to page along it; each
/// tile shows the level's load and number and, until unlocked, a lock over a dimmer. The loading screen rests
/// hidden on top.</summary>
public static class LevelSelectionScene
{
    public static readonly SkyMaterial AfternoonSky = new("Menu afternoon")
    {
        top = new Color(0.22f, 0.4f, 0.85f),
        horizon = new Color(0.98f, 0.86f, 0.7f),
        fogColor = new Color(0.98f, 0.86f, 0.7f),
    };

    public const float TileSpacing = 260f;
    public const float TileWidth = 236f;
    /// <summary>Where the first tile's centre sits: four tiles and their gaps centred in the 1280 layout.</summary>
    public const float FirstTile = (1280f - 3 * TileSpacing - TileWidth) / 2 + TileWidth / 2;
    /// <summary>The arrows' width and their margin from the screen's edges; the tiles keep clear of them.</summary>
    public const float ArrowWidth = 90f, ArrowMargin = 16f;
    /// <summary>The strip's x at pages 0 to 3: levels 1–4, 4–7, 7–10, and level 10's page, which shows 7–10 too.</summary>
    public static readonly Vector2[] PagePositions = { new(0, 0), new(-3 * TileSpacing, 0), new(-6 * TileSpacing, 0), new(-6 * TileSpacing, 0) };

    /// <summary>Each mission's loads, level by level: the story of cars into a truck, the truck to the helipad,
    /// into the helicopter, the flight, into a truck again, to the garage and unloaded.</summary>
    public static Sprite[] PicturesOf(Sprite load) => new[]
    {
        load, load, Sprites.Truck, load, load, Sprites.Helicopter, load, load, Sprites.Truck, Sprites.Home,
    };

    public static void Build(Scene scene)
    {
        CityScene.Prepare(); // the level chosen next loads the city
        Yard(AfternoonSky);
        var lc = new GameObject("LevelController").AddComponent<LevelController>();
        var ui = Canvas();

        Label(ui, "Title", "Choose a level", 56, Top, new Vector2(0, -50), new Vector2(760, 80), Color.white, bold: true).outline = true;
        Button(ui, "BackButton", "Back", TopLeft, new Vector2(30, -52), new Vector2(200, 76), Cream, lc.GotoMenu, fontSize: 32, icon: Sprites.ArrowLeft);
        Button(ui, "SpinButton", "Wheel", TopRight, new Vector2(-30, -52), new Vector2(220, 76), Gold, lc.GotoSpin, fontSize: 30, icon: Sprites.Coin);

        var content = GameObject.CreateUI("Content", ui);
        ((RectTransform)content.transform).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10 * TileSpacing, 340), new Vector2(0, 0.5f));
        lc.content = content;
        lc.pos = PagePositions;
        lc.levelBtns = new GameObject[10];
        lc.locks = new GameObject[10];
        for (int i = 0; i < 10; i++)
        {
            int level = i + 1;
            string number = level.ToString(CultureInfo.InvariantCulture);
            var tile = Panel(content.transform, "Tile" + number, new Vector2(0, 0.5f), new Vector2(FirstTile + i * TileSpacing, 0), new Vector2(TileWidth, 320), Night);
            ((RectTransform)tile.transform).pivot = Centre;
            tile.GetComponent<Image>()!.raycastTarget = false;
            var face = GameObject.CreateUI(number + "Button", tile.transform);
            ((RectTransform)face.transform).Place(Top, new Vector2(0, -20), new Vector2(200, 170));
            var picture = face.AddComponent<Image>();
            picture.sprite = Sprites.Car; // until the mode's own pictures are put on
            picture.color = Cream;
            picture.preserveAspect = true;
            face.AddComponent<Button>().onClick.AddListener(() => lc.OnClick(level));
            lc.levelBtns[i] = face;
            // The number is a button too, so the whole tile answers a press.
            Button(tile.transform, "Level" + number, "Level " + number, Bottom, new Vector2(0, 24), new Vector2(200, 84), Gold, () => lc.OnClick(level), fontSize: 34);

            // The lock darkens the picture; presses still reach the level, which says no itself.
            var veil = Panel(tile.transform, "Lock" + number, Top, new Vector2(0, -14), new Vector2(220, 186), new Color(0.02f, 0.03f, 0.08f, 0.78f));
            veil.GetComponent<Image>()!.raycastTarget = false;
            Picture(veil.transform, "LockIcon", Sprites.Lock, Centre, Vector2.Zero, new Vector2(110, 110), new Color(1f, 0.85f, 0.4f));
            lc.locks[i] = veil;
        }
        var load = ModeSelectionScene.Missions;
        lc.mode1Images = PicturesOf(load[0].Picture);
        lc.mode2Images = PicturesOf(load[1].Picture);
        lc.mode3Images = PicturesOf(load[2].Picture);
        lc.mode4Images = PicturesOf(load[3].Picture);
        lc.mode5Images = PicturesOf(load[4].Picture);

        var window = content.AddComponent<StripWindow>();
        window.content = (RectTransform)content.transform;
        window.tiles = lc.levelBtns.Select(b => (RectTransform)b.transform.parent!).ToArray();
        window.left = FirstTile - TileWidth / 2;
        window.right = window.left + 3 * TileSpacing + TileWidth;

        // A closed mission says why its levels are locked.
        var note = Label(ui, "LockedNote", "", 28, Bottom, new Vector2(0, 62), new Vector2(1100, 44), Cream, bold: true);
        note.outline = true;
        note.gameObject.AddComponent<LockedMissionNote>().note = note;

        var pager = content.AddComponent<StripPager>();
        pager.content = (RectTransform)content.transform;
        pager.stops = new[] { PagePositions[0].X, PagePositions[1].X, PagePositions[2].X };
        pager.previous = Button(ui, "PreviousPage", "", new Vector2(0, 0.5f), new Vector2(ArrowMargin, 0), new Vector2(ArrowWidth, 150), Cream, pager.Previous, icon: Sprites.ArrowLeft);
        pager.next = Button(ui, "NextPage", "", new Vector2(1, 0.5f), new Vector2(-ArrowMargin, 0), new Vector2(ArrowWidth, 150), Cream, pager.Next, icon: Sprites.ArrowRight);

        // The loading screen: covers everything (and takes every press) once a level is chosen.
        var loading = Cover(ui, "Loading", new Color(0.05f, 0.07f, 0.14f, 0.94f));
        Picture(loading.transform, "LoadingPicture", Sprites.Truck, Centre, new Vector2(0, 120), new Vector2(260, 190), Gold);
        Label(loading.transform, "LoadingTitle", "Loading...", 48, Centre, new Vector2(0, -20), new Vector2(600, 70), Cream, bold: true);
        var bar = Panel(loading.transform, "LoadingBar", Centre, new Vector2(0, -100), new Vector2(720, 48), new Color(0, 0, 0, 0.6f), Sprites.Bar);
        var inner = Panel(bar.transform, "Inner", Centre, Vector2.Zero, new Vector2(704, 34), Green, Sprites.Bar).GetComponent<Image>()!;
        inner.type = Image.Type.Filled;
        inner.fillMethod = ImageFillMethod.Horizontal;
        inner.fillAmount = 0;
        lc.inner = inner;
        lc.loadText = Label(loading.transform, "LoadText", "0%", 40, Centre, new Vector2(0, -170), new Vector2(300, 60), Gold, bold: true);
        loading.SetActive(false);
        lc.loading = loading;
    }
}
