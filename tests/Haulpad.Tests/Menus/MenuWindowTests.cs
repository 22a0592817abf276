using Haulpad.Tests.EndToEnd;

namespace Haulpad.Tests.Menus;

/// <summary>The real program drawing the main menu in a window, checked on its screenshot.</summary>
[Collection(WindowTests.Collection)]
public class MenuWindowTests
{
    [DisplayFact]
    public void The_main_menu_shows_its_title_card_play_button_and_the_first_picture()
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-menu-").FullName;
        var shot = Path.Combine(dataDir, "menu.png");
        try
        {
            var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--screenshot", shot, "--frames", "20", "--data-dir", dataDir });
            Assert.True(r.ExitCode == 0, r.Output);

            var img = PngImage.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // The play button: green, right of its label.
            var play = img.Mean(460, 262, 520, 340);
            Assert.True(play.G > play.R + 0.2f && play.G > play.B + 0.2f, $"no green play button: {play}");
            // The title card below its buttons: dark blue.
            var card = img.Mean(75, 462, 140, 492);
            Assert.True(card.R < 0.2f && card.G < 0.2f && card.B > card.R, $"no dark title card: {card}");
            // The picture frame on the right holds a gold silhouette.
            int gold = 0;
            for (int y = 140; y < 440; y += 2)
                for (int x = 770; x < 1190; x += 2)
                    if (img[x, y] is var c && c.R > 0.85f && c.G > 0.6f && c.B < 0.35f) gold++;
            Assert.True(gold > 2000, $"no picture in the frame ({gold} gold samples)");
        }
        finally { Directory.Delete(dataDir, true); }
    }

    /// <summary>Runs the program from its first scene in a window for so many frames and returns its screenshot.</summary>
    private static PngImage FromTheStart(string dataDir, int frames)
    {
        var shot = Path.Combine(dataDir, "start.png");
        for (int attempt = 1; ; attempt++)
        {
            var r = GameProcess.Run(new[] { "--screenshot", shot, "--frames", frames.ToString(), "--data-dir", dataDir });
            // A busy virtual screen now and then refuses a new connection; that says nothing of the game.
            if (r.ExitCode != 0 && r.Output.Contains("Failed to open display") && attempt < 3) { Thread.Sleep(500); continue; }
            Assert.True(r.ExitCode == 0, r.Output);
            return PngImage.Load(shot);
        }
    }

    [DisplayFact]
    public void The_first_start_shows_the_title_card_then_asks_the_banner_question_and_a_later_start_reaches_the_menu()
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-start-").FullName;
        try
        {
            // Early on: the title card, dark blue with the gold title across the middle.
            var card = FromTheStart(dataDir, 20);
            var back = card.Mean(40, 40, 200, 120);
            Assert.True(back.B > back.R && back.R < 0.15f, $"no dark title card: {back}");
            int gold = 0;
            for (int y = 320; y < 400; y += 2)
                for (int x = 390; x < 890; x += 2)
                    if (card[x, y] is var c && c.R > 0.85f && c.G > 0.6f && c.B < 0.35f) gold++;
            Assert.True(gold > 1500, $"no title on the card ({gold} gold samples)");

            // After the card, at the first start: the question's box with its green yes button, still on this screen.
            var asked = FromTheStart(dataDir, 220);
            var yes = asked.Mean(420, 440, 560, 480);
            Assert.True(yes.G > yes.R + 0.2f && yes.G > yes.B + 0.2f, $"no yes button: {yes}");

            // Once answered, a start goes from the card to the main menu, with its green play button.
            File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{ \"UserConsent\": 0 }");
            var menu = FromTheStart(dataDir, 220);
            var play = menu.Mean(460, 262, 520, 340);
            Assert.True(play.G > play.R + 0.2f && play.G > play.B + 0.2f, $"no main menu after the card: {play}");
        }
        finally { Directory.Delete(dataDir, true); }
    }
}
