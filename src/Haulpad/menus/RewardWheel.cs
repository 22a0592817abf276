using System.Collections;
using System.Globalization;
using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>The three treasures of the reward wheel, each kept in the store under a key of its own.</summary>
public enum Treasure { Coins, Diamonds, Gems }

/// <summary>One segment of the wheel: so many of one treasure.</summary>
public readonly record struct Prize(Treasure Kind, int Amount)
{
    public string Words => Amount.ToString(CultureInfo.InvariantCulture) + " " + (Amount == 1 ? RewardWheel.One(Kind) : Kind.ToString().ToLowerInvariant());
}

/// <summary>
/// A ring of prizes with a light that runs round it and slows to a stop on one of them. Every segment is as
/// likely as any other and the prize shown is the prize given: coins, diamonds or gems are added to the player's
/// purse in the store. One spin at a time.
/// </summary>
public sealed class RewardWheel : Component
{
    public const string CoinsKey = "WheelCoins";
    public const string DiamondsKey = "WheelDiamonds";
    public const string GemsKey = "WheelGems";

    public Image[] segments = Array.Empty<Image>();
    public Prize[] prizes = Array.Empty<Prize>();
    public Text resultText = null!;
    /// <summary>The purse, one text per treasure in <see cref="Treasure"/> order.</summary>
    public Text[] purseTexts = Array.Empty<Text>();
    public Button spinButton = null!;
    public Color idle = new(0.16f, 0.2f, 0.35f), lit = new(0.3f, 0.78f, 0.35f);
    /// <summary>Replaceable so a test can fix the outcome.</summary>
    public Random random = new();
    /// <summary>Full turns of the light before it starts slowing to its stop.</summary>
    public int turns = 3;
    public bool spinning { get; private set; }
    public Prize? lastPrize { get; private set; }
    private int at;

    public static string KeyOf(Treasure t) => t switch { Treasure.Coins => CoinsKey, Treasure.Diamonds => DiamondsKey, _ => GemsKey };
    internal static string One(Treasure t) => t switch { Treasure.Coins => "coin", Treasure.Diamonds => "diamond", _ => "gem" };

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
        var prize = prizes[at];
        lastPrize = prize;
        string key = KeyOf(prize.Kind);
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + prize.Amount);
        resultText.text = "You won " + prize.Words + "!";
        ShowPurse();
        spinning = false;
        spinButton.interactable = true;
    }

    private void Light(int index)
    {
        at = index;
        for (int i = 0; i < segments.Length; i++) segments[i].color = i == index ? lit : idle;
    }

    private void ShowPurse()
    {
        for (int i = 0; i < purseTexts.Length; i++)
            purseTexts[i].text = PlayerPrefs.GetInt(KeyOf((Treasure)i)).ToString(CultureInfo.InvariantCulture);
    }
}
