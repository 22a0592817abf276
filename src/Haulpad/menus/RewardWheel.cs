using System.Collections;
using System.Globalization;
using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>
/// A ring of prizes with a light that runs round it and slows to a stop on one of them. Every segment is as
/// likely as any other and the prize shown is the prize given: the coins are added to the player's purse in the
/// store. One spin at a time.
/// </summary>
public sealed class RewardWheel : Component
{
    public const string CoinsKey = "WheelCoins";

    public Image[] segments = Array.Empty<Image>();
    public int[] prizes = Array.Empty<int>();
    public Text resultText = null!;
    public Text purseText = null!;
    public Button spinButton = null!;
    public Color idle = new(0.16f, 0.2f, 0.35f), lit = new(1f, 0.78f, 0.2f);
    /// <summary>Replaceable so a test can fix the outcome.</summary>
    public Random random = new();
    /// <summary>Full turns of the light before it starts slowing to its stop.</summary>
    public int turns = 3;
    public bool spinning { get; private set; }
    public int lastPrize { get; private set; } = -1;
    private int at;

    protected override void Start()
    {
        ShowPurse();
        Light(0);
    }

    public void Spin()
    {
        if (spinning || segments.Length == 0) return;
        StartCoroutine(Run(random.Next(segments.Length)));
    }

    private IEnumerator Run(int stop)
    {
        spinning = true;
        spinButton.interactable = false;
        resultText.text = "Good luck!";
        int steps = turns * segments.Length + (stop - at + segments.Length) % segments.Length;
        for (int i = 1; i <= steps; i++)
        {
            // Quick at first, then each step longer, as a wheel running down.
            float left = (float)(steps - i) / steps;
            yield return new WaitForSeconds(0.04f + 0.3f * (1 - left) * (1 - left));
            Light((at + 1) % segments.Length);
        }
        lastPrize = prizes[at];
        PlayerPrefs.SetInt(CoinsKey, PlayerPrefs.GetInt(CoinsKey) + lastPrize);
        resultText.text = "You won " + lastPrize.ToString(CultureInfo.InvariantCulture) + " coins!";
        ShowPurse();
        spinning = false;
        spinButton.interactable = true;
    }

    private void Light(int index)
    {
        at = index;
        for (int i = 0; i < segments.Length; i++) segments[i].color = i == index ? lit : idle;
    }

    private void ShowPurse() => purseText.text = "Coins: " + PlayerPrefs.GetInt(CoinsKey).ToString(CultureInfo.InvariantCulture);
}
