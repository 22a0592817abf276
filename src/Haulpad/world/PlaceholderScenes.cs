using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.World;

/// <summary>
/// Stand-ins for the menu scenes and the reward wheel until they are built: a camera, a title that says so
/// plainly, and buttons along the way a player would go, so the scene flow can be walked from end to end.
/// </summary>
public static class PlaceholderScenes
{
    public static void MainMenu(Scene scene) => Build("Main menu", (SceneNames.ModeSelection, "Play"), (SceneNames.SpinWheel, "Wheel"));

    public static void ModeSelection(Scene scene) => Build("Mode selection",
        (SceneNames.LevelSelection, "Mission 1"), (SceneNames.MainMenu, "Back"));

    public static void LevelSelection(Scene scene) => Build("Level selection",
        (SceneNames.GamePlay, "Play"), (SceneNames.ModeSelection, "Back"));

    public static void SpinWheel(Scene scene) => Build("Reward wheel", (SceneNames.MainMenu, "Back"));

    private static void Build(string title, params (string Scene, string Label)[] buttons)
    {
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2, 10);
        new GameObject("Screen").AddComponent<PlaceholderScreen>();

        var canvas = GameObject.CreateUI("UI");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).Stretch();
        var heading = GameObject.CreateUI("Title", canvas.transform);
        ((RectTransform)heading.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1000, 140));
        var text = heading.AddComponent<Text>();
        text.text = title + "\nThis screen is not built yet.";
        text.fontSize = 40;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (target, label) = buttons[i];
            var go = GameObject.CreateUI(label + "Button", canvas.transform);
            ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2((i - (buttons.Length - 1) / 2f) * 240f, -80), new Vector2(200, 70));
            go.AddComponent<Image>().color = new Color(0.95f, 0.7f, 0.15f);
            go.AddComponent<Button>().onClick.AddListener(() => SceneManager.LoadScene(target));
            var l = GameObject.CreateUI("Label", go.transform);
            ((RectTransform)l.transform).Stretch();
            var lt = l.AddComponent<Text>();
            lt.text = label;
            lt.color = new Color(0.1f, 0.1f, 0.1f);
            lt.raycastTarget = false;
        }
    }
}

/// <summary>What every menu scene does on arrival: normal time and sound again, after a paused or failed level.</summary>
public sealed class PlaceholderScreen : Component
{
    protected override void Awake()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
    }
}
