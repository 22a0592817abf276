// The game's countdown wins over System.Threading.Timer, which the implicit usings bring into every file.
global using Timer = Haulpad.Rules.Timer;
using System.Globalization;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;

namespace Haulpad.Rules;

/// <summary>The level's countdown: minutes and seconds on screen, a red/white blink with an alert sound over
/// the last ten seconds, and time-over at zero. It counts only while the level runs and no flag is set.</summary>
public sealed class Timer : Component
{
    public const float WarningSeconds = 10f;
    public const float BlinkSeconds = 0.5f;
    public const string AlertObject = "TimeAlert";

    public Text timerText = null!;
    /// <summary>Seconds left, scaled game time.</summary>
    public float time;
    /// <summary>The last-seconds warning has begun; it never begins twice in a scene.</summary>
    public bool once;
    public string minutes = "";
    public string seconds = "";

    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    protected override void Update()
    {
        var director = VL17GamePlay.Current;
        var flags = Manager.Instance;
        if (director == null || !director.levelStarted || flags.pause || flags.gameOver || flags.levelComplete) return;

        // Truncated minutes with seconds rounded half up, so 59.7 s shows as 0:60 (kept on purpose).
        int m = (int)time / 60;
        int s = (int)MathF.Floor(time % 60f + 0.5f);
        if (m != shownMinutes || s != shownSeconds)
        {
            // The digits change once a second; building the text only then keeps the frame free of garbage.
            shownMinutes = m;
            shownSeconds = s;
            minutes = Digits(m);
            seconds = Digits(s);
            timerText.text = Shown(m, s);
        }

        time -= Time.deltaTime;
        if (time <= 0f)
        {
            flags.gameOver = true;
            director.TimeOver();
        }
        if (time <= WarningSeconds && !once)
        {
            once = true;
            Indicate();
            var alert = Alert();
            if (alert != null) alert.Play();
        }
    }

    // The texts of the first few minutes are made up front: a running level then builds no strings at all.
    private static readonly string[] digits = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] shown = Enumerable.Range(0, 4 * 61).Select(i => digits[i / 61] + ":" + digits[i % 61]).ToArray();

    private static string Digits(int v) => v is >= 0 and < 100 ? digits[v] : v.ToString(CultureInfo.InvariantCulture);

    private static string Shown(int m, int s)
    {
        if (m is < 0 or >= 4 || s is < 0 or > 60) return Digits(m) + ":" + Digits(s);
        return shown[m * 61 + s];
    }

    public void Indicate() => Blink(Color.red, toWhite ??= White);

    public void White() => Blink(Color.white, toRed ??= Indicate);

    // The blink's steps as delegates made once: a method group passed on makes a new delegate at every call.
    private Action? toRed, toWhite;

    private void Blink(Color colour, Action next)
    {
        timerText.color = colour;
        if (Manager.Instance.gameOver)
        {
            var alert = Alert();
            if (alert != null) alert.Stop();
            return; // the blink ends in the colour just painted
        }
        Invoke(next, BlinkSeconds);
    }

    private static AudioSource? Alert() => GameObject.Find(AlertObject)?.GetComponent<AudioSource>();
}
