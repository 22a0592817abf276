using System.Numerics;
using Haulpad.Engine;
using Haulpad.Services;
using Haulpad.World;

namespace Haulpad.Menus;

/// <summary>The look the menu screens share: rounded panels, big labelled buttons with a click, readable text,
/// and a small lit yard behind them. Positions are canvas units of the 1280×720 layout.</summary>
public static class MenuWidgets
{
    public static readonly Color Ink = new(0.13f, 0.09f, 0.03f);
    public static readonly Color Gold = new(1f, 0.74f, 0.16f);
    public static readonly Color Sky = new(0.35f, 0.72f, 0.98f);
    public static readonly Color Green = new(0.36f, 0.78f, 0.35f);
    public static readonly Color Red = new(0.9f, 0.3f, 0.25f);
    public static readonly Color Night = new(0.07f, 0.1f, 0.2f, 0.88f);
    /// <summary>Night without the see-through: boxes that hold text over other text (questions, help, settings).</summary>
    public static readonly Color Solid = new(0.07f, 0.1f, 0.2f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    public static Transform Canvas(string name = "MenuUI")
    {
        var go = GameObject.CreateUI(name);
        go.AddComponent<Canvas>();
        ((RectTransform)go.transform).Stretch();
        return go.transform;
    }

    public static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, Sprite? sprite = null)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(anchor, position, size);
        var image = go.AddComponent<Image>();
        image.sprite = sprite ?? Sprites.Panel;
        image.color = colour;
        return go;
    }

    /// <summary>A panel over the whole parent (a dimmer, a loading screen).</summary>
    public static GameObject Cover(Transform parent, string name, Color colour)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Stretch();
        go.AddComponent<Image>().color = colour;
        return go;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null, bool bold = false)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = colour ?? Color.white;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    public static Image Picture(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Color colour)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(anchor, position, size);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = colour;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A rounded button with a label (and an icon on its left when given) that clicks when pressed.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color colour, Action onClick, int fontSize = 32, Sprite? icon = null)
    {
        var go = Panel(parent, name, anchor, position, size, colour, Sprites.ButtonFace);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(Click);
        button.onClick.AddListener(onClick);
        float iconRoom = 0;
        if (icon != null)
        {
            float s = MathF.Min(size.Y * 0.6f, 48);
            Picture(go.transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(s, s), Ink); // its left edge 18 in
            iconRoom = s + 18;
        }
        if (label.Length > 0)
        {
            var t = Label(go.transform, "Label", label, fontSize, Centre, new Vector2(iconRoom / 2, 0), new Vector2(size.X - iconRoom - 16, size.Y), Ink, bold: true);
            t.wrap = false;
        }
        return button;
    }

    /// <summary>The one interface sound of the menus, on an object of its own so any button can reach it.</summary>
    private static void Click()
    {
        var source = GameObject.Find(ClickObject)?.GetComponent<AudioSource>();
        source?.PlayOneShot(GameSounds.ButtonClick, 0.8f);
    }

    public const string ClickObject = "ClickSound";

    /// <summary>Sky, grass, a road and a few parked vehicles under a slowly drifting camera: the yard behind
    /// every menu. The tint sets the mood of each screen.</summary>
    public static void Yard(SkyMaterial sky)
    {
        // The advertising facade comes first, so that on a first arrival it is set up (banner hidden) before a
        // screen asks for its banner. Once one exists the copies remove themselves.
        new GameObject("OrvaneAds").AddComponent<OrvaneAds>();
        RenderSettings.skybox = sky;
        new GameObject(ClickObject).AddComponent<AudioSource>();

        var yard = new GameObject("Yard");
        var grass = new Material("Menu grass", new Color(0.45f, 0.7f, 0.36f)) { mainTexture = TextureNames.Grass, mainTextureScale = new Vector2(20, 20) };
        var road = new Material("Menu road", new Color(0.5f, 0.5f, 0.53f)) { mainTexture = TextureNames.Road, mainTextureScale = new Vector2(1, 12) };
        var crate = new Material("Trailer", new Color(0.92f, 0.58f, 0.14f));
        var cab = new Material("Cab", new Color(0.85f, 0.18f, 0.15f));
        var pad = new Material("Helipad", new Color(0.25f, 0.27f, 0.3f));
        var mark = new Material("Helipad mark", new Color(0.98f, 0.85f, 0.2f)) { unlit = true };
        Static(yard, "Ground", Mesh.Plane(new Vector2(300, 300), 1f), grass, new Vector3(0, 0, -40), Vector3.One);
        Static(yard, "Road", Mesh.Box(new Vector3(10, 0.1f, 120)), road, new Vector3(0, 0, -30), Vector3.One);
        // A transport truck parked beside the road, a helipad across it.
        Static(yard, "Trailer", Mesh.RoundedBox(new Vector3(3, 3.2f, 10), 0.2f), crate, new Vector3(-9, 2.1f, -18), Vector3.One);
        Static(yard, "Cab", Mesh.RoundedBox(new Vector3(3, 2.6f, 2.6f), 0.3f), cab, new Vector3(-9, 1.8f, -11.5f), Vector3.One);
        Static(yard, "Helipad", Mesh.Cylinder(5f, 0.3f, 32), pad, new Vector3(11, 0.15f, -24), Vector3.One);
        Static(yard, "HelipadMark", Mesh.Box(new Vector3(1f, 0.05f, 4.5f)), mark, new Vector3(11, 0.32f, -24), Vector3.One);
        ShowcaseScene.BuildCar("ParkedCar", new Color(0.2f, 0.45f, 0.9f), new Vector3(2.3f, 0.05f, -6)).transform.SetParent(yard.transform, true);
        ShowcaseScene.BuildCar("ParkedCar2", new Color(0.95f, 0.85f, 0.2f), new Vector3(-2.3f, 0.05f, -14)).transform.SetParent(yard.transform, true);

        var camera = new GameObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 50;
        camera.AddComponent<MenuCameraDrift>();
    }

    private static void Static(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.isStatic = true;
    }
}
