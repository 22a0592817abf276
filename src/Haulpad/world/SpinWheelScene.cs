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

    public static readonly int[] Prizes = { 10, 50, 20, 100, 10, 30, 20, 200 };

    public static void Build(Scene scene)
    {
        Yard(DuskSky);
        var ui = Canvas();
        var wheel = new GameObject("RewardWheel").AddComponent<RewardWheel>();

        Label(ui, "Title", "Reward wheel", 56, Top, new Vector2(0, -50), new Vector2(760, 80), Color.white, bold: true).outline = true;
        Button(ui, "BackButton", "Back", TopLeft, new Vector2(30, -52), new Vector2(200, 76), Cream, () => SceneManager.LoadScene(SceneNames.MainMenu), fontSize: 32, icon: Sprites.ArrowLeft);
        wheel.purseText = Label(ui, "Purse", "", 34, TopRight, new Vector2(-40, -60), new Vector2(300, 60), Gold, bold: true);
        wheel.purseText.alignment = TextAnchor.MiddleRight;
        wheel.purseText.outline = true;

        var disc = Panel(ui, "Wheel", Centre, new Vector2(0, 10), new Vector2(450, 450), Night, Sprites.Circle);
        wheel.segments = new Image[Prizes.Length];
        for (int i = 0; i < Prizes.Length; i++)
        {
            float a = i * MathF.Tau / Prizes.Length;
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 162f;
            var seg = Panel(disc.transform, "Prize" + i.ToString(CultureInfo.InvariantCulture), Centre, at, new Vector2(104, 104), Color.white, Sprites.Circle);
            seg.GetComponent<Image>()!.raycastTarget = false;
            var label = Label(seg.transform, "Amount", Prizes[i].ToString(CultureInfo.InvariantCulture), 34, Centre, Vector2.Zero, new Vector2(110, 50), Color.white, bold: true);
            label.outline = true;
            wheel.segments[i] = seg.GetComponent<Image>()!;
        }
        wheel.prizes = Prizes;
        wheel.spinButton = Button(disc.transform, "SpinButton", "SPIN", Centre, Vector2.Zero, new Vector2(200, 110), Gold, wheel.Spin, fontSize: 44);
        wheel.resultText = Label(ui, "Result", "Press spin to try your luck", 34, Bottom, new Vector2(0, 60), new Vector2(900, 56), Cream, bold: true);
        wheel.resultText.outline = true;
    }
}
