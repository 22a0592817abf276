/*
 * Assembles a test street wholly in code: Build creates materials, then the static street, the
 * cars, the camera and last the interface, because the camera and the minimap both need the player
 * car's transform. After that two components do the work each frame: ShowcaseDriver moves the
 * player car and sets the pitch of its hum, and ShowcaseBar lowers the fill of the bar. The bar's
 * Image is shared between ShowcaseBar and the button's click handler, which sets it back to full.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.World;

/// <summary>
/// A small lit street to check the front end by eye and by test: sky, road, pavements, buildings, lamps and trees, a
/// car with a follow camera and a minimap, and an interface panel with a title, a button and a filled bar. The
/// arrow keys, WASD or a gamepad stick drive the car; the button refills the bar.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Where the panel sits, in canvas units from the bottom left (the end-to-end test looks for it there).</summary>
    public static readonly Vector2 PanelPosition = new(40, 40), PanelSize = new(460, 230);
    public static readonly Color PanelColor = new(0.08f, 0.12f, 0.26f, 0.92f);
    /// <summary>
    /// The fog colour equals the horizon colour, so the far end of the street fades into the sky
    /// without a visible edge; change the two together.
    /// </summary>
    public static readonly SkyMaterial Sky = new("Showcase sky")
    {
        top = new Color(0.16f, 0.38f, 0.85f),
        horizon = new Color(0.72f, 0.83f, 0.95f),
        ground = new Color(0.42f, 0.44f, 0.42f),
        sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, -0.35f)),
        fogColor = new Color(0.72f, 0.83f, 0.95f),
        fogDensity = 0.006f,
    };

    public static void Build(Scene scene) => Build(scene, blocks: 1, cars: 1, city: false);

    /// <summary>The showcase at city size, for measuring the front end: 2,000 static boxes (100 blocks of eight
    /// buildings and twelve crates), 20 cars and 30 interface elements.</summary>
    public static void BuildCity(Scene scene) => Build(scene, blocks: 100, cars: 20, city: true);

    /// <summary>The street repeated <paramref name="blocks"/> times along the road with <paramref name="cars"/>
    /// cars; a city has crates instead of lamps and trees, and a row of extra interface elements.</summary>
    public static void Build(Scene scene, int blocks, int cars, bool city)
    {
        RenderSettings.skybox = Sky;
        var road = new Material("Road", new Color(0.55f, 0.55f, 0.57f)) { mainTexture = TextureNames.Road, mainTextureScale = new Vector2(1, 4) };
        var pavement = new Material("Pavement", new Color(0.78f, 0.76f, 0.72f)) { mainTexture = TextureNames.Concrete, mainTextureScale = new Vector2(1, 8) };
        var grass = new Material("Grass", new Color(0.45f, 0.68f, 0.36f)) { mainTexture = TextureNames.Grass, mainTextureScale = new Vector2(8, 8) };
        var trunk = new Material("Trunk", new Color(0.45f, 0.32f, 0.2f));
        var leaves = new Material("Leaves", new Color(0.25f, 0.55f, 0.25f));
        var pole = new Material("Pole", new Color(0.3f, 0.32f, 0.35f));
        var lamp = new Material("Lamp", new Color(1f, 0.95f, 0.75f)) { unlit = true };
        var ramp = new Material("Ramp", new Color(0.95f, 0.8f, 0.2f)) { mainTexture = TextureNames.Stripes };
        // Used twice: for the four wall materials and, by index, for the paint of the extra cars.
        Color[] wallColours = { new(0.85f, 0.7f, 0.55f), new(0.7f, 0.75f, 0.82f), new(0.9f, 0.86f, 0.78f), new(0.75f, 0.55f, 0.5f) };
        var walls = wallColours.Select((c, i) => new Material("Wall" + i, c) { mainTexture = TextureNames.Building, mainTextureScale = new Vector2(3, 4) }).ToArray();

        // One unit cube serves the buildings and crates; their localScale is therefore their size
        // in world units.
        var boxMesh = Mesh.Box(Vector3.One);
        const float blockLength = 60f;
        var world = new GameObject("Street");
        float length = blocks * blockLength;
        // Blocks run towards -z from z = 30, so the centre of the whole street is -length / 2 +
        // 30. One block gives 0; 100 blocks give -2970, and the ground then reaches 50 units past
        // the blocks at either end.
        Static(world, "Ground", Mesh.Plane(new Vector2(200, length + 100), 1f), grass, new Vector3(0, -0.02f, -length / 2 + blockLength / 2));
        // The box is 0.1 thick about y = 0, which puts the driving surface at 0.05, the height the
        // cars are placed at.
        Static(world, "Road", Mesh.Box(new Vector3(10, 0.1f, length + 40)), road, new Vector3(0, 0, -length / 2 + blockLength / 2));
        // Replaces the scale set at creation with one that follows the length, one repeat per 10
        // units: a single block has 100 units of road and so 10 repeats.
        road.mainTextureScale = new Vector2(1, (length + 40) / 10f);
        for (int side = -1; side <= 1; side += 2)
        {
            // Centred at 7 and 4 wide, each pavement spans 5 to 9 and meets the road's edge at 5;
            // its top is at 0.2, a kerb of 0.15 above the road.
            Static(world, "Pavement", Mesh.Box(new Vector3(4, 0.25f, length + 40)), pavement, new Vector3(side * 7, 0.075f, -length / 2 + blockLength / 2));
        }
        int wallIndex = 0;
        for (int b = 0; b < blocks; b++)
        {
            float z0 = -b * blockLength;
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < 4; k++)
                {
                    // Heights vary without randomness, so each build gives the same street: 8 to
                    // 20 in steps of 3. For b = 0, k = 1, side = -1 the sum is 6, the remainder 1
                    // and the height 11. The + 4 keeps the sum from going negative, where % would
                    // give a negative remainder.
                    float h = 8 + ((b * 7 + k * 3 + side + 4) % 5) * 3;
                    float w = 12;
                    var mat = walls[wallIndex++ % walls.Length];
                    // Half the height as y stands the building on y = 0. The spacing of 15 carries
                    // on across blocks: the last centre of block 0 is -23 and the first of block 1
                    // is -38.
                    var go = Static(world, "Building", boxMesh, mat, new Vector3(side * 17, h / 2, z0 + 22 - k * 15));
                    go.transform.localScale = new Vector3(12, h, w);
                }
            // The city flag sits in the loop condition, so this loop runs zero times for the plain
            // street, and the lamp and tree loop below does the same for a city.
            for (int k = 0; city && k < 12; k++)
            {
                var crate = Static(world, "Crate", boxMesh, ramp, new Vector3((k % 2 == 0 ? -1 : 1) * 10.5f, 0.6f, z0 + 28 - k * 5));
                crate.transform.localScale = new Vector3(1.2f);
            }
            for (int k = 0; !city && k < 4; k++)
            {
                // Lamps stand at 25, 10, -5 and -20 from the block's origin on the +x pavement;
                // the trees opposite are shifted by 7 so that they fall about midway between
                // lamps.
                float z = z0 + 25 - k * 15;
                Static(world, "LampPole", Mesh.Cylinder(0.12f, 5f, 8), pole, new Vector3(6.2f, 2.5f, z));
                Static(world, "LampHead", Mesh.Sphere(0.35f, 6, 10), lamp, new Vector3(6.2f, 5.1f, z));
                Static(world, "Trunk", Mesh.Cylinder(0.2f, 2.2f, 8), trunk, new Vector3(-6.2f, 1.1f, z + 7));
                Static(world, "Crown", Mesh.Cone(1.4f, 3.2f, 12), leaves, new Vector3(-6.2f, 3.6f, z + 7));
            }
        }
        // Placed once, outside the block loop. Its y is the road surface at 0.05 plus half its
        // height of 1.2, and x = -2.5 keeps it out of the lane where the player starts.
        Static(world, "Ramp", Mesh.Wedge(new Vector3(4, 1.2f, 6)), ramp, new Vector3(-2.5f, 0.65f, -30)).transform.rotation = MathEx.Euler(0, 180, 0);

        var player = BuildCar("Car", new Color(0.85f, 0.15f, 0.12f), new Vector3(2.2f, 0.05f, 6));
        var hum = player.AddComponent<AudioSource>();
        hum.clip = GameSounds.EngineHum;
        hum.loop = true;
        hum.playOnAwake = true;
        hum.volume = 0.35f;
        player.AddComponent<ShowcaseDriver>().engine = hum;
        // Starts at 1 because the player is car 0. These cars get no ShowcaseDriver, so nothing
        // here moves them.
        for (int i = 1; i < cars; i++)
        {
            // Spreads the cars evenly down the street: 20 cars over 6000 units stand 300 apart,
            // from -300 to -5700. Odd ones take the other lane and are turned round below.
            var c = BuildCar("Car" + i, wallColours[i % wallColours.Length], new Vector3(i % 2 == 0 ? 2.2f : -2.2f, 0.05f, -i * (length / Math.Max(1, cars))));
            if (i % 2 == 1) c.transform.rotation = MathEx.Euler(0, 180, 0);
        }

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55;
        cam.farClipPlane = 600;
        var follow = camGo.AddComponent<SmoothFollowCamera>();
        follow.target = player.transform;
        follow.distance = 9f;
        follow.height = 3.6f;

        var canvas = BuildInterface(player.transform);
        // BuildInterface makes nine elements, counting the canvas, and this row brings a city to
        // 30.
        if (city) AddIconRow(canvas);
    }

    /// <summary>Seven icons, seven labels and seven plain tiles along the top: 21 more elements.</summary>
    private static void AddIconRow(Transform canvas)
    {
        string[] icons = { "coin", "lock", "star", "pedal", "brake", "gauge", "home" };
        for (int i = 0; i < icons.Length; i++)
        {
            // Tiles are 90 wide and 100 apart, which leaves gaps of 10.
            var x = new Vector2(300 + i * 100, -30);
            var tile = GameObject.CreateUI("Tile" + i, canvas);
            ((RectTransform)tile.transform).Place(new Vector2(0, 1), x, new Vector2(90, 60), new Vector2(0.5f, 0.5f));
            tile.AddComponent<Image>().color = new Color(0, 0, 0, 0.35f);
            var icon = GameObject.CreateUI("Icon" + i, tile.transform);
            ((RectTransform)icon.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(36, 36));
            icon.AddComponent<Image>().sprite = new Sprite(icons[i]);
            var label = GameObject.CreateUI("IconLabel" + i, tile.transform);
            ((RectTransform)label.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(90, 20), new Vector2(0.5f, 0.5f));
            var t = label.AddComponent<Text>();
            // The sprite name doubles as the caption, so a new entry in the array needs a name
            // that the front end can draw.
            t.text = icons[i];
            t.fontSize = 14;
        }
    }

    private static GameObject Static(GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos)
        => SceneKit.Look(parent.transform, name, mesh, mat, pos, isStatic: true, castShadows: false);

    /// <summary>
    /// Meshes, tyres and glass are shared between cars; only the paint material is made for each
    /// one.
    /// </summary>
    private static readonly Mesh CarBody = Mesh.RoundedBox(new Vector3(1.9f, 0.7f, 4.2f), 0.25f, 2, "CarBody");
    private static readonly Mesh CarCabin = Mesh.RoundedBox(new Vector3(1.6f, 0.6f, 2.1f), 0.22f, 2, "CarCabin");
    private static readonly Mesh Wheel = Mesh.Cylinder(0.36f, 0.3f, 14, "Wheel");
    private static readonly Material Tyre = new("Tyre", new Color(0.12f, 0.12f, 0.13f));
    private static readonly Material Glass = new("Glass", new Color(0.35f, 0.5f, 0.65f));

    /// <summary>A car of rounded boxes and four wheels; its origin sits on the ground.</summary>
    public static GameObject BuildCar(string name, Color paint, Vector3 position)
    {
        // The extra cars carry this tag too, so a search by tag can match more than the driven
        // car.
        var car = new GameObject(name) { tag = "Player" };
        car.transform.position = position;
        // Kinematic, because ShowcaseDriver writes the transform itself and physics must not move
        // the car as well.
        car.AddComponent<Rigidbody>().isKinematic = true;
        var bodyMat = new Material(name + " paint", paint);
        Part(car, "Body", CarBody, bodyMat, new Vector3(0, 0.75f, 0), Quaternion.Identity);
        Part(car, "Cabin", CarCabin, Glass, new Vector3(0, 1.35f, 0.25f), Quaternion.Identity);
        // Turns the cylinder's upright axis to lie across the car, so the wheels roll along its
        // length.
        var side = MathEx.Euler(0, 0, 90);
        for (int i = 0; i < 4; i++)
        {
            // The low bit of i picks the side and the high bit the end: 0 is (-0.85, -1.35) and 3
            // is (0.85, 1.35).
            float x = i % 2 == 0 ? -0.85f : 0.85f, z = i < 2 ? -1.35f : 1.35f;
            Part(car, "Wheel", Wheel, Tyre, new Vector3(x, 0.36f, z), side);
        }
        return car;
    }

    private static void Part(GameObject car, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion rot)
    {
        var go = new GameObject(name);
        go.transform.SetParent(car.transform, false);
        // Set after parenting, so the offset is measured from the car's origin and the part
        // follows the car.
        go.transform.localPosition = pos;
        go.transform.localRotation = rot;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.sharedMaterial = mat;
    }

    /// <summary>
    /// Returns the canvas transform so that the caller can hang more elements on it.
    /// </summary>
    private static Transform BuildInterface(Transform player)
    {
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();

        var panel = GameObject.CreateUI("Panel", canvasGo.transform);
        ((RectTransform)panel.transform).Place(Vector2.Zero, PanelPosition, PanelSize);
        var panelImage = panel.AddComponent<Image>();
        panelImage.sprite = new Sprite("panel");
        panelImage.color = PanelColor;

        var title = GameObject.CreateUI("Title", panel.transform);
        ((RectTransform)title.transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(420, 44));
        var titleText = title.AddComponent<Text>();
        titleText.text = "Haulpad showcase";
        titleText.fontSize = 34;
        titleText.color = Color.white;

        var hint = GameObject.CreateUI("Hint", panel.transform);
        ((RectTransform)hint.transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(420, 30));
        var hintText = hint.AddComponent<Text>();
        hintText.text = "Arrows or WASD drive the car";
        hintText.fontSize = 20;
        hintText.color = new Color(0.8f, 0.86f, 1f);

        var barBack = GameObject.CreateUI("BarBack", panel.transform);
        ((RectTransform)barBack.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(400, 26), new Vector2(0.5f, 0.5f));
        var back = barBack.AddComponent<Image>();
        back.sprite = new Sprite("panel");
        back.color = new Color(0.02f, 0.04f, 0.1f, 0.9f);
        var barFill = GameObject.CreateUI("BarFill", barBack.transform);
        ((RectTransform)barFill.transform).Stretch(3, 3, 3, 3);
        var fill = barFill.AddComponent<Image>();
        fill.sprite = new Sprite("panel");
        fill.color = new Color(0.3f, 0.85f, 0.35f);
        // Only a filled image is cut by fillAmount; from 0.65 the drain takes 11 seconds to reach
        // its floor of 0.1.
        fill.type = Image.Type.Filled;
        fill.fillMethod = ImageFillMethod.Horizontal;
        fill.fillAmount = 0.65f;

        var button = GameObject.CreateUI("Button", panel.transform);
        ((RectTransform)button.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(220, 54), new Vector2(0.5f, 0.5f));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.sprite = new Sprite("button");
        buttonImage.color = new Color(1f, 0.72f, 0.15f);
        var btn = button.AddComponent<Button>();
        btn.targetGraphic = buttonImage;
        var label = GameObject.CreateUI("Label", button.transform);
        ((RectTransform)label.transform).Stretch();
        var labelText = label.AddComponent<Text>();
        labelText.text = "REFILL";
        labelText.fontSize = 26;
        labelText.color = new Color(0.15f, 0.1f, 0.02f);
        var clickSound = button.AddComponent<AudioSource>();
        // Captures the same Image that ShowcaseBar drains, so draining resumes from 1 on the next
        // update. The hint keeps its new text, as nothing sets it back.
        btn.onClick.AddListener(() => { fill.fillAmount = 1f; hintText.text = "Bar refilled"; clickSound.PlayOneShot(GameSounds.ButtonClick); });

        var map = GameObject.CreateUI("Map", canvasGo.transform);
        ((RectTransform)map.transform).Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(200, 200));
        var minimap = map.AddComponent<Minimap>();
        minimap.player = player;
        minimap.viewRadius = 40;

        // The bar drains slowly so the fill visibly moves.
        panel.AddComponent<ShowcaseBar>().fill = fill;
        return canvasGo.transform;
    }
}

/// <summary>Drives the showcase car with the axes: no physics, just a kinematic bicycle model on the road plane.
/// The engine sound's pitch follows the speed.</summary>
public sealed class ShowcaseDriver : Component
{
    /// <summary>
    /// Signed, in units a second; negative means reversing.
    /// </summary>
    public float speed;
    public float maxSpeed = 14f;
    public AudioSource? engine;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float throttle = Input.GetAxis("Vertical"), steer = Input.GetAxis("Horizontal");
        // Speed approaches the target at 9 a second under throttle and 6 when coasting: rest to 14
        // takes about 1.6 seconds, and rolling to a stop about 2.3.
        speed = Mathf.MoveTowards(speed, throttle * maxSpeed, (throttle == 0 ? 6f : 9f) * dt);
        // Turning grows with speed up to 60 degrees a second at 6 or more; at 3 it is 30. A
        // negative speed flips the turn, as in a real car reversing, and a standing car does not
        // turn.
        if (MathF.Abs(speed) > 0.05f) transform.Rotate(0, -steer * 60f * dt * Math.Clamp(speed / 6f, -1f, 1f), 0);
        var p = transform.position + transform.forward * speed * dt;
        // Holds the car's centre on the road, whose edges are at 5 either side. Speed is not
        // reduced at the limit, and z has no bound.
        p.X = Math.Clamp(p.X, -4.2f, 4.2f);
        transform.position = p;
        // The factor 3.6 turns metres a second into kilometres an hour, so top speed passes 50.4;
        // reversing passes a negative value.
        if (engine != null) engine.pitch = GameSounds.EnginePitch(speed * 3.6f);
    }
}

/// <summary>Lets the showcase bar drain at 5 % a second, down to a tenth.</summary>
public sealed class ShowcaseBar : Component
{
    public Image? fill;
    /// <summary>
    /// Scaling by deltaTime makes the drain independent of frame rate; a full bar reaches the floor
    /// in 18 seconds.
    /// </summary>
    protected override void Update() { if (fill != null) fill.fillAmount = MathF.Max(0.1f, fill.fillAmount - 0.05f * Time.deltaTime); }
}
