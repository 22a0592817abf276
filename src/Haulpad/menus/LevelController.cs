using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Services;

namespace Haulpad.Menus;

/// <summary>
/// The ten levels of the chosen mode. On arrival it opens the mode where the rules allow, uncovers the unlocked
/// levels, dresses the buttons in the mode's pictures and scrolls the strip to the page of the chosen level.
/// A press on an unlocked level stores it, shows the loading panel, whose bar is timed rather than tied to the
/// load (full after about 4.4 s), and starts loading the gameplay scene 5 s after the press.
/// </summary>
public sealed class LevelController : Component
{
    /// <summary>Fill gained per second of game time: full after 1 / 0.225 ≈ 4.44 s.</summary>
    public const float FillRate = 0.225f;
    public const float LoadDelay = 5f;

    public GameObject[] levelBtns = Array.Empty<GameObject>();
    public GameObject[] locks = Array.Empty<GameObject>();
    public Sprite[] mode1Images = Array.Empty<Sprite>();
    public Sprite[] mode2Images = Array.Empty<Sprite>();
    public Sprite[] mode3Images = Array.Empty<Sprite>();
    public Sprite[] mode4Images = Array.Empty<Sprite>();
    public Sprite[] mode5Images = Array.Empty<Sprite>();
    public GameObject loading = null!;
    public GameObject content = null!;
    public Text loadText = null!;
    public Image inner = null!;
    private bool pressed;
    private bool isOk;
    /// <summary>Strip positions, one a page; only x is used. Four at least.</summary>
    public Vector2[] pos = Array.Empty<Vector2>();
    private float filling;
    private int counter;
    private int tempLevel;

    /// <summary>The page shown on arrival (tests and the page arrows read it).</summary>
    public int page => counter;

    protected override void Start()
    {
        int mode = ProgressKeys.StoredMode;
        if (ProgressKeys.IsMode(mode))
        {
            ProgressKeys.OpenMode(mode);
            counter = PageOf(ProgressKeys.ChosenLevel(mode), counter);
            // Only the icons of levels 1 to K go; the count is kept inside the array against a damaged store.
            int unlocked = Math.Min(ProgressKeys.Unlocked(mode), locks.Length);
            for (int i = 0; i < unlocked; i++) locks[i].SetActive(false);
            var pictures = PicturesOf(mode);
            for (int i = 0; i < pictures.Length && i < levelBtns.Length; i++)
                if (levelBtns[i].GetComponent<Image>() is { } face) face.sprite = pictures[i];
        }
        Time.timeScale = 1f;
        AudioListener.pause = false;
        filling = 0f;
        pressed = false;
        content.transform.localPosition = new Vector3(pos[counter].X, 0, 0);
    }

    /// <summary>The page holding a stored level: 1–3 the first, 4–6, 7–9, then 10 alone; a value above 10 keeps <paramref name="current"/>.</summary>
    public static int PageOf(int level, int current) => level switch
    {
        < 4 => 0,
        <= 6 => 1,
        <= 9 => 2,
        10 => 3,
        _ => current,
    };

    private Sprite[] PicturesOf(int mode) => mode switch
    {
        1 => mode1Images,
        2 => mode2Images,
        3 => mode3Images,
        4 => mode4Images,
        _ => mode5Images,
    };

    protected override void Update()
    {
        if (!isOk) return;
        filling += Time.deltaTime * FillRate;
        inner.fillAmount = filling;
        int percent = filling >= 1f ? 100 : (int)(filling * 100f);
        loadText.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>A level button, bound with 1 to 10.</summary>
    public void OnClick(int n)
    {
        int mode = ProgressKeys.StoredMode;
        if (!ProgressKeys.IsMode(mode) || pressed) return;
        if (!ProgressKeys.TryChooseLevel(mode, n)) return; // locked
        pressed = true;
        tempLevel = ProgressKeys.GlobalLevel(mode, n);
        CustomAnalytics.logLevelStarted("Select_Level", tempLevel.ToString(CultureInfo.InvariantCulture));
        loading.SetActive(true);
        isOk = true;
        Invoke(LoadGamePlay, LoadDelay);
    }

    public void LoadGamePlay() => SceneManager.LoadSceneAsync(SceneNames.GamePlay);

    public void GotoMenu()
    {
        CustomAnalytics.logLevelStarted("Level_Back", "");
        SceneManager.LoadScene(SceneNames.ModeSelection);
    }

    public void GotoSpin()
    {
        CustomAnalytics.logLevelStarted("Level_Spin", "");
        SceneManager.LoadScene(SceneNames.SpinWheel);
    }
}
