using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.World;

/// <summary>
/// Stand-ins for the menu scenes and the reward wheel until they are built: a camera, a title that says so
/// plainly, and plain buttons along the way a player goes (a mission, then an unlocked level), using the same
/// progress rules as the real screens will, so the game can be walked from the menu to a level and back.
/// </summary>
public static class PlaceholderScenes
{
    public static void MainMenu(Scene scene)
    {
        var ui = Stage("Main menu");
        AddButton(ui, "Play", new Vector2(-130, -40), () => SceneManager.LoadScene(SceneNames.ModeSelection));
        AddButton(ui, "Wheel", new Vector2(130, -40), () => SceneManager.LoadScene(SceneNames.SpinWheel));
    }

    public static void ModeSelection(Scene scene)
    {
        var ui = Stage("Mode selection");
        for (int m = 1; m <= ProgressKeys.Modes; m++)
        {
            int mode = m;
            AddButton(ui, "Mission " + mode.ToString(CultureInfo.InvariantCulture), new Vector2((m - 3) * 220f, -40), () =>
            {
                PlayerPrefs.SetInt(ProgressKeys.Mode, mode);
                SceneManager.LoadScene(SceneNames.LevelSelection);
            });
        }
        AddButton(ui, "Back", new Vector2(0, -200), () => SceneManager.LoadScene(SceneNames.MainMenu));
    }

    public static void LevelSelection(Scene scene)
    {
        var ui = Stage("Level selection");
        // Opening a mode is a rule of arriving here, so it is done while the scene is built, before any button shows.
        int mode = PlayerPrefs.GetInt(ProgressKeys.Mode);
        ProgressKeys.OpenMode(mode);
        int unlocked = ProgressKeys.Unlocked(mode);
        for (int n = 1; n <= ProgressKeys.LevelsPerMode; n++)
        {
            int level = n;
            var b = AddButton(ui, level.ToString(CultureInfo.InvariantCulture), new Vector2(((n - 1) % 5 - 2) * 190f, n <= 5 ? 0 : -90), () =>
            {
                if (ProgressKeys.TryChooseLevel(mode, level)) SceneManager.LoadScene(SceneNames.GamePlay);
            });
            if (level > unlocked)
            {
                b.interactable = false;
                b.GetComponent<Image>()!.color = new Color(0.45f, 0.45f, 0.45f);
            }
        }
        AddButton(ui, "Back", new Vector2(0, -200), () => SceneManager.LoadScene(SceneNames.ModeSelection));
    }

    public static void SpinWheel(Scene scene)
    {
        var ui = Stage("Reward wheel");
        AddButton(ui, "Back", new Vector2(0, -40), () => SceneManager.LoadScene(SceneNames.MainMenu));
    }

    private static Transform Stage(string title)
    {
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2, 10);
        new GameObject("Screen").AddComponent<PlaceholderScreen>();

        var canvas = GameObject.CreateUI("UI");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).Stretch();
        var heading = GameObject.CreateUI("Title", canvas.transform);
        ((RectTransform)heading.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(1000, 140));
        var text = heading.AddComponent<Text>();
        text.text = title + "\nThis screen is not built yet: a plain stand-in.";
        text.fontSize = 40;
        text.outline = true;
        text.raycastTarget = false;
        return canvas.transform;
    }

    private static Button AddButton(Transform ui, string label, Vector2 at, Action onClick)
    {
        var go = GameObject.CreateUI(label + "Button", ui);
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), at, new Vector2(170, 70), new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>().color = new Color(0.95f, 0.7f, 0.15f);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        var l = GameObject.CreateUI("Label", go.transform);
        ((RectTransform)l.transform).Stretch();
        var lt = l.AddComponent<Text>();
        lt.text = label;
        lt.color = new Color(0.1f, 0.1f, 0.1f);
        lt.raycastTarget = false;
        return button;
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
