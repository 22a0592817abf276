using System.Numerics;
using Haulpad.Engine;
using Haulpad.Services;
using Haulpad.World;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.World;

/// <summary>
/// The first scene: the game's title card for a moment while the rest gets ready (any key, button or click skips
/// it), then, on the very first start only, the banner question (Esc answers no); then the main menu (build index 1).
/// Times are unscaled seconds.
/// </summary>
public sealed class StartupScene : Component
{
    public const float CardSeconds = 2f;
    /// <summary>A press this early is the one that started the game (a double-click, a held key), not a skip.</summary>
    public const float IgnoreInputSeconds = 0.15f;

    public GameObject consentPanel = null!;
    /// <summary>"Press any key" only skips the card; under the question a key does not answer, so it goes.</summary>
    public GameObject skipHint = null!;
    public float shown { get; private set; }
    public bool asking { get; private set; }
    private bool leaving;

    public static void Build(Scene scene)
    {
        var startup = new GameObject("Startup").AddComponent<StartupScene>();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.fieldOfView = 50;
        RenderSettings.skybox = new SkyMaterial("Startup night")
        {
            top = new Color(0.04f, 0.06f, 0.14f),
            horizon = new Color(0.1f, 0.14f, 0.3f),
            fogColor = new Color(0.1f, 0.14f, 0.3f),
        };
        var ui = Canvas("StartupUI");
        Cover(ui, "Backdrop", Solid);
        Picture(ui, "TitlePicture", Sprites.Truck, Centre, new Vector2(0, 150), new Vector2(220, 160), Gold);
        Label(ui, "Title", "HAULPAD", 110, Centre, new Vector2(0, 0), new Vector2(900, 130), Gold, bold: true);
        Label(ui, "Tagline", "Drive it in. Fly it out. Park it right.", 34, Centre, new Vector2(0, -95), new Vector2(900, 50), Cream);
        var skip = Label(ui, "Skip", "Press any key", 22, Bottom, new Vector2(0, 40), new Vector2(600, 34), new Color(0.6f, 0.66f, 0.85f));

        // Opaque, so the title card does not peek round the question box.
        var ask = Cover(ui, "ConsentPanel", new Color(0.028f, 0.04f, 0.08f, 1f));
        var box = Panel(ask.transform, "ConsentBox", Centre, Vector2.Zero, new Vector2(860, 380), Solid);
        Label(box.transform, "ConsentTitle", "Before you play", 44, Top, new Vector2(0, -44), new Vector2(800, 60), Gold, bold: true);
        Label(box.transform, "ConsentQuestion",
            "Haulpad shows a small banner of its own on some screens. May the banner use what you play " +
            "(kept only on this computer) to choose what it shows? You can change this later under Privacy.",
            26, Top, new Vector2(0, -100), new Vector2(780, 150), Cream);
        Button(box.transform, "ConsentYesButton", "Yes", Bottom, new Vector2(-160, 50), new Vector2(260, 80), Green, () => startup.Answer(true), fontSize: 36, icon: Sprites.Check);
        Button(box.transform, "ConsentNoButton", "No", Bottom, new Vector2(160, 50), new Vector2(260, 80), Cream, () => startup.Answer(false), fontSize: 36, icon: Sprites.Cross);
        ask.SetActive(false);
        startup.consentPanel = ask;
        startup.skipHint = skip.gameObject;
    }

    protected override void Update()
    {
        if (leaving) return;
        if (asking)
        {
            // Esc or Back is a no, the answer that shares nothing.
            if (Input.GetKeyDown(KeyCode.Escape) || Input.GetButtonDown(GamepadButton.Back)) Answer(false);
            return;
        }
        shown += Time.unscaledDeltaTime;
        if (shown < CardSeconds && !(shown > IgnoreInputSeconds && AnyPress())) return;
        if (!Consent.Asked)
        {
            asking = true;
            skipHint.SetActive(false);
            consentPanel.SetActive(true);
            return;
        }
        Leave();
    }

    /// <summary>The banner question's buttons.</summary>
    public void Answer(bool yes)
    {
        if (leaving) return;
        Consent.Answer(yes);
        asking = false;
        consentPanel.SetActive(false);
        Leave();
    }

    private void Leave()
    {
        leaving = true;
        if (SceneManager.sceneCountInBuildSettings > 1) SceneManager.LoadScene(1);
    }

    private static bool AnyPress()
    {
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++) if (Input.GetKeyDown(k)) return true;
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) if (Input.GetButtonDown(b)) return true;
        foreach (var p in Input.pointers) if (p.down) return true;
        return false;
    }
}
