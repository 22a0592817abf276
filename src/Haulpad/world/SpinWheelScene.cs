/*
 * Lays out the reward wheel screen and wires it to a RewardWheel component, which holds the Spin
 * method that the button calls. Build creates that component first, because the button needs its
 * method, then hands it the purse texts, prize images, prizes, button and result label as they are
 * made. Two index orders tie the parts together: segments and prizes share the order of Prizes,
 * while the purse texts follow Looks.
 */
using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.World;

/// <summary>The reward wheel: eight prizes in a ring, a spin button in the middle, the purse and a way back.</summary>
public static class SpinWheelScene
{
    public static readonly SkyMaterial DuskSky = new("Menu dusk")
    {
        top = new Color(0.16f, 0.2f, 0.5f),
        horizon = new Color(0.98f, 0.6f, 0.45f),
        fogColor = new Color(0.98f, 0.6f, 0.45f),
        sunIntensity = 0.7f,
    };

    /// <summary>
    /// The order is the order round the ring, clockwise from the top, and the count sets the angle
    /// between prizes: eight give 45 degrees.
    /// </summary>
    public static readonly Prize[] Prizes =
    {
        new(Treasure.Coins, 10), new(Treasure.Gems, 1), new(Treasure.Coins, 50), new(Treasure.Diamonds, 1),
        new(Treasure.Coins, 20), new(Treasure.Gems, 3), new(Treasure.Coins, 100), new(Treasure.Diamonds, 2),
    };

    /// <summary>Each treasure's picture and colour, in <see cref="Treasure"/> order.</summary>
    public static readonly (Sprite Picture, Color Colour)[] Looks =
    {
        (Sprites.Coin, new Color(1f, 0.8f, 0.25f)), (Sprites.Diamond, new Color(0.55f, 0.9f, 1f)), (Sprites.Gem, new Color(0.95f, 0.45f, 0.75f)),
    };

    public static void Build(Scene scene)
    {
        Yard(DuskSky);
        var ui = Canvas();
        var wheel = new GameObject("RewardWheel").AddComponent<RewardWheel>();

        Label(ui, "Title", "Reward wheel", 56, Top, new Vector2(0, -50), new Vector2(760, 80), Color.white, bold: true).outline = true;
        Button(ui, "BackButton", "Back", TopLeft, new Vector2(30, -52), new Vector2(200, 76), Cream, () => SceneManager.LoadScene(SceneNames.MainMenu), fontSize: 32, icon: Sprites.ArrowLeft);
        // The purse: each treasure's picture and how many, along the top right.
        var purse = Panel(ui, "Purse", TopRight, new Vector2(-30, -52), new Vector2(372, 76), Solid);
        wheel.purseTexts = new Text[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            // Each entry takes 120 units: a 44 wide icon, then a count from 50 to 116. The third
            // ends at 370, just inside the panel's 372, so a fourth treasure needs a wider panel.
            float x = 14 + i * 120;
            Picture(purse.transform, "PurseIcon" + i.ToString(CultureInfo.InvariantCulture), Looks[i].Picture, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(44, 44), Looks[i].Colour);
            var count = Label(purse.transform, "PurseCount" + i.ToString(CultureInfo.InvariantCulture), "0", 30, new Vector2(0, 0.5f), new Vector2(x + 50, 0), new Vector2(66, 50), Cream, bold: true);
            count.alignment = TextAnchor.MiddleLeft;
            wheel.purseTexts[i] = count;
        }

        var disc = Panel(ui, "Wheel", Centre, new Vector2(0, 10), new Vector2(450, 450), Night, Sprites.Circle);
        wheel.segments = new Image[Prizes.Length];
        for (int i = 0; i < Prizes.Length; i++)
        {
            // Sine for x and cosine for y put prize 0 at the top and go clockwise: prize 2 lands
            // at (162, 0), on the right. At this radius neighbouring centres are about 124 apart,
            // which leaves some 20 between the 104 wide discs.
            float a = i * MathF.Tau / Prizes.Length;
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 162f;
            var seg = Panel(disc.transform, "Prize" + i.ToString(CultureInfo.InvariantCulture), Centre, at, new Vector2(104, 104), Color.white, Sprites.Circle);
            // Keeps the prize discs out of pointer hits, since they are only pictures.
            seg.GetComponent<Image>()!.raycastTarget = false;
            // The enum value is the index, so a new Treasure needs its row in Looks at the same
            // position, or this picks the wrong look or throws.
            var look = Looks[(int)Prizes[i].Kind];
            Picture(seg.transform, "Kind", look.Picture, Top, new Vector2(0, -12), new Vector2(40, 40), look.Colour);
            var label = Label(seg.transform, "Amount", Prizes[i].Amount.ToString(CultureInfo.InvariantCulture), 30, Bottom, new Vector2(0, 14), new Vector2(100, 40), Color.white, bold: true);
            label.outline = true;
            wheel.segments[i] = seg.GetComponent<Image>()!;
        }
        // Must stay the array the loop above used, so that segment i shows prize i.
        wheel.prizes = Prizes;
        wheel.spinButton = Button(disc.transform, "SpinButton", "SPIN", Centre, Vector2.Zero, new Vector2(200, 110), Gold, wheel.Spin, fontSize: 44);
        wheel.resultText = Label(ui, "Result", "Press spin to try your luck", 34, Bottom, new Vector2(0, 60), new Vector2(900, 56), Cream, bold: true);
        wheel.resultText.outline = true;
    }
}
