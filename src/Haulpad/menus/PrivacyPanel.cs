/*
 * Builds and runs a modal privacy screen in which only the status line, the folder line and the
 * consent answer change. Build creates the whole widget tree once, wires the buttons to the
 * component's methods and returns it hidden. Each time it is shown, OnShown fills in the folder,
 * the status and the answer. The consent answer lives in Consent and the log in the data folder,
 * so the panel holds no copy of either, only the labels that report them.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Services;
using Haulpad.World;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.Menus;

/// <summary>
/// What the game keeps on this computer and where, said plainly; a button that empties the analytics log (and
/// nothing else), and the banner question's answer, which can be changed here.
/// </summary>
public sealed class PrivacyPanel : CoverScreen
{
    /// <summary>
    /// Build gives the cover this name and Showing searches by it, so both must use the same
    /// constant.
    /// </summary>
    public const string ObjectName = "PrivacyPanel";

    /// <summary>The files of the data folder, each with what it holds.</summary>
    public static readonly (string File, string Holds)[] Kept =
    {
        ("prefs.json", "your progress, the reward wheel's coins, diamonds and gems, and your answer about banners"),
        ("settings.json", "volumes, keys and the other settings; window.ini holds the window's size"),
        ("analytics.jsonl", "a record of the buttons pressed and levels played, with times, for the game's own statistics"),
        ("player.log", "the game's diagnostic log, to find what went wrong"),
        ("ads-settings.json", "where the game's own banner shows and the two store links"),
    };

    /// <summary>
    /// Null until Build assigns them, so OnShown, Refresh and the button handlers rely on Build
    /// having finished.
    /// </summary>
    public Text folderText = null!, status = null!, consentValue = null!;

    /// <summary>The open privacy screen in the loaded scenes, if any.</summary>
    public static PrivacyPanel? Showing() => GameObject.Find(ObjectName)?.GetComponent<PrivacyPanel>();

    public static string FolderDescription(string? folder)
        => folder ?? "(this run keeps nothing on disk)";

    protected override void OnShown()
    {
        folderText.text = FolderDescription(Runtime.Current.DataFolder);
        // Drops the result of an earlier clearing, which would otherwise still be displayed on
        // reopening.
        status.text = "";
        Refresh();
    }

    public void ClearAnalytics()
    {
        var folder = Runtime.Current.DataFolder;
        // A null folder means there is no log to empty, so it returns before ClearLog is called.
        if (folder == null) { status.text = "This run keeps no analytics log on disk."; return; }
        status.text = JsonLinesAnalytics.ClearLog(folder, out var error)
            ? "The analytics log is empty now."
            : "The analytics log could not be emptied: " + error;
        // The status line already holds the failure text, so the log gets the same words the
        // player sees.
        if (error != null) Debug.LogError("Privacy: " + status.text);
    }

    public void ToggleConsent()
    {
        Consent.Answer(!Consent.Given);
        // Reads the answer back from Consent, so the label shows what is stored.
        Refresh();
    }

    private void Refresh() => consentValue.text = Consent.Given ? "Yes" : "No";

    public static PrivacyPanel Build(Transform canvas)
    {
        var cover = Cover(canvas, ObjectName, new Color(0, 0, 0, 0.6f));
        var p = cover.AddComponent<PrivacyPanel>();
        var box = Panel(cover.transform, "PrivacyBox", Centre, Vector2.Zero, new Vector2(1160, 640), Solid).transform;
        Label(box, "PrivacyTitle", "Privacy", 44, Top, new Vector2(0, -20), new Vector2(600, 56), Gold, bold: true);
        Label(box, "Intro", "Nothing leaves this computer. The game keeps these files in its data folder:", 24, Top, new Vector2(0, -88), new Vector2(1080, 36), Cream);
        p.folderText = Label(box, "Folder", "", 22, Top, new Vector2(0, -126), new Vector2(1080, 34), Gold, bold: true);
        for (int i = 0; i < Kept.Length; i++)
        {
            // Row centres are 56 apart, from -180 to -404 for five entries; adding 25 gives the
            // top edge of a 50-high text. A sixth entry would reach down to -485, which is 155
            // above the bottom of the 640-high box and runs into the consent row at 150.
            float y = -180 - i * 56;
            var file = Label(box, "File" + i, Kept[i].File, 22, TopLeft, new Vector2(40, y + 25), new Vector2(240, 50), Sky, bold: true);
            file.alignment = TextAnchor.MiddleLeft;
            var holds = Label(box, "Holds" + i, Kept[i].Holds, 21, TopLeft, new Vector2(290, y + 25), new Vector2(840, 50), Cream);
            holds.alignment = TextAnchor.MiddleLeft;
        }

        var ask = Label(box, "ConsentName", "Banners may use what I play:", 24, BottomLeft, new Vector2(40, 150), new Vector2(380, 50), Cream);
        ask.alignment = TextAnchor.MiddleLeft;
        var consent = Button(box, "ConsentButton", "", BottomLeft, new Vector2(440, 150), new Vector2(140, 50), Cream, p.ToggleConsent, fontSize: 24);
        // The button has no caption of its own; this child label carries the answer and stays
        // blank until Refresh writes it.
        p.consentValue = Label(consent.transform, "Label", "", 24, Centre, Vector2.Zero, new Vector2(130, 46), Ink, bold: true);
        Button(box, "ClearAnalyticsButton", "Clear the analytics log", BottomLeft, new Vector2(40, 60), new Vector2(420, 64), Red, p.ClearAnalytics, fontSize: 28);
        p.status = Label(box, "PrivacyStatus", "", 22, BottomLeft, new Vector2(480, 62), new Vector2(420, 60), Gold);
        p.status.alignment = TextAnchor.MiddleLeft;
        Button(box, "ClosePrivacyButton", "Done", BottomRight, new Vector2(-40, 60), new Vector2(200, 64), Green, p.Close, fontSize: 32, icon: Sprites.Check);
        cover.SetActive(false);
        return p;
    }
}
