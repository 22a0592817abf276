using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Settings;

namespace Haulpad.Menus;

/// <summary>Short notes for the player (a link that could not be opened). Any thread may post one; the overlay
/// shows them on the main thread, one after another.</summary>
public sealed class ScreenNotes
{
    private readonly ConcurrentQueue<string> waiting = new();

    public static ScreenNotes Of(Runtime rt) => rt.GetService(() => new ScreenNotes());

    public void Post(string text) => waiting.Enqueue(text);

    internal bool TryTake(out string text) => waiting.TryDequeue(out text!);
}

/// <summary>
/// What shows above every screen and outlives scene loads: the frame-rate counter (when the settings ask for it)
/// and the player's notes, each for a few seconds. Times are unscaled, so a paused level still counts and clears.
/// </summary>
public sealed class GameOverlay : Component
{
    public const string ObjectName = "GameOverlay";
    public const float NoteSeconds = 5f;

    public Text fpsText = null!;
    public GameObject notePanel = null!;
    public Text noteText = null!;
    private float noteLeft, fpsWindow;
    private int fpsFrames;

    /// <summary>Makes the overlay once per game; later calls find it.</summary>
    public static GameOverlay Ensure()
    {
        var existing = GameObject.Find(ObjectName);
        if (existing?.GetComponent<GameOverlay>() is { } found) return found;

        var root = GameObject.CreateUI(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = 1100; // above the banner too
        ((RectTransform)root.transform).Stretch();
        var overlay = root.AddComponent<GameOverlay>();

        var fps = GameObject.CreateUI("FrameRate", root.transform);
        ((RectTransform)fps.transform).Place(new Vector2(0, 1), new Vector2(8, -4), new Vector2(160, 30), new Vector2(0, 1));
        overlay.fpsText = fps.AddComponent<Text>();
        overlay.fpsText.fontSize = 20;
        overlay.fpsText.alignment = TextAnchor.UpperLeft;
        overlay.fpsText.outline = true;
        overlay.fpsText.color = new Color(0.75f, 1f, 0.6f);
        fps.SetActive(false);

        var note = GameObject.CreateUI("Note", root.transform);
        ((RectTransform)note.transform).Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(820, 74));
        var bg = note.AddComponent<Image>();
        bg.sprite = Haulpad.World.Sprites.Panel;
        bg.color = new Color(0.08f, 0.09f, 0.14f, 1f);
        bg.raycastTarget = false;
        var label = GameObject.CreateUI("NoteText", note.transform);
        ((RectTransform)label.transform).Stretch(16, 6, 16, 6);
        overlay.noteText = label.AddComponent<Text>();
        overlay.noteText.fontSize = 24;
        overlay.noteText.color = new Color(1f, 0.85f, 0.5f);
        note.SetActive(false);
        overlay.notePanel = note;

        DontDestroyOnLoad(root);
        return overlay;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        bool showFps = SettingsStore.Current.Values.showFrameRate;
        if (fpsText.gameObject.activeSelf != showFps) { fpsText.gameObject.SetActive(showFps); fpsWindow = 0; fpsFrames = 0; }
        if (showFps)
        {
            fpsWindow += dt;
            fpsFrames++;
            if (fpsWindow >= 0.5f)
            {
                fpsText.text = (fpsFrames / fpsWindow).ToString("0", CultureInfo.InvariantCulture) + " fps";
                fpsWindow = 0;
                fpsFrames = 0;
            }
        }

        if (noteLeft > 0)
        {
            noteLeft -= dt;
            if (noteLeft <= 0) notePanel.SetActive(false);
        }
        if (noteLeft <= 0 && ScreenNotes.Of(Runtime.Current).TryTake(out var next))
        {
            noteText.text = next;
            notePanel.SetActive(true);
            noteLeft = NoteSeconds;
        }
    }
}
