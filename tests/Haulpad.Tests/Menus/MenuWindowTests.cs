using Haulpad.Tests.EndToEnd;

namespace Haulpad.Tests.Menus;

/// <summary>The real program drawing the main menu in a window, checked on its screenshot.</summary>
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
}
