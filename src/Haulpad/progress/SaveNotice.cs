using Haulpad.Engine;
using Haulpad.Menus;

namespace Haulpad.Progress;

/// <summary>Tells the player, once, that progress could not be saved (a full disk, a folder that cannot be written):
/// a small note at the top of the screen for a few seconds, on its own canvas that outlives scene loads. The game
/// goes on with its progress in memory, and the store tries again at the next change.</summary>
public sealed class SaveNotice : Component
{
    public const string ObjectName = "SaveNotice";
    public const string Message = "Progress could not be saved. Playing on; it will be tried again.";
    /// <summary>Seconds of unscaled time the note stays (a paused game still shows it).</summary>
    public const float ShowSeconds = 6f;

    public GameObject note = null!;
    private float shownFor = -1f;

    /// <summary>Whether the note is on screen now.</summary>
    public bool Showing => note.activeSelf;

    /// <summary>Makes the notice for this running game and hooks it to the store's failures.</summary>
    public static SaveNotice Attach(FilePrefsStore store)
    {
        var root = GameObject.CreateUI(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = 1100; // above the banner and every scene's interface
        ((RectTransform)root.transform).Stretch();
        var notice = root.AddComponent<SaveNotice>();
        notice.note = MenuWidgets.Panel(root.transform, "Note", MenuWidgets.Top, new(0, -40), new(760, 56), new Color(0.07f, 0.1f, 0.2f, 0.96f));
        notice.note.GetComponent<Image>()!.raycastTarget = false; // a note, never a trap for a tap meant below it
        var text = MenuWidgets.Label(notice.note.transform, "Text", Message, 24, MenuWidgets.Centre, default, new(740, 50), MenuWidgets.Cream);
        text.raycastTarget = false;
        notice.note.SetActive(false);
        EngineObject.DontDestroyOnLoad(root);
        store.SaveFailed += _ => notice.Show();
        return notice;
    }

    public void Show()
    {
        if (!EngineObject.Alive(note)) return;
        note.SetActive(true);
        shownFor = 0f;
    }

    protected override void Update()
    {
        if (shownFor < 0f) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < ShowSeconds) return;
        shownFor = -1f;
        note.SetActive(false);
    }
}
