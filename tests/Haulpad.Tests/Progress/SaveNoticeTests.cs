using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Tests.Progress;

public sealed class SaveNoticeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("haulpad-notice-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_failed_save_is_told_once_on_screen_across_scene_loads_while_the_game_plays_on()
    {
        // A file where the data folder should be: every save fails, as on a full disk.
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "");
        var log = new Logger();
        var store = new FilePrefsStore(blocked, log);
        using var host = new HeadlessHost(GameScenes.CreateCatalog(), store, log: log);
        host.Runtime.MakeCurrent();
        var notice = SaveNotice.Attach(store); // as the program does: before the first scene
        host.Load(SceneNames.MainMenu);
        host.Step();
        Assert.True(EngineObject.Alive(notice), "the notice went with the first scene load");
        Assert.False(notice.Showing);

        PlayerPrefs.SetInt(ProgressKeys.Mode, 2);
        host.Step();
        Assert.True(notice.Showing);
        Assert.Equal(SaveNotice.Message, notice.note.GetComponentInChildren<Text>()!.text);
        Assert.Equal(2, PlayerPrefs.GetInt(ProgressKeys.Mode)); // kept in memory

        host.Load(SceneNames.ModeSelection); // the note is on its own canvas: a scene change keeps it
        Assert.True(EngineObject.Alive(notice) && notice.Showing);
        host.StepSeconds(SaveNotice.ShowSeconds + 0.5f);
        Assert.False(notice.Showing);

        PlayerPrefs.SetInt(ProgressKeys.Mode, 3); // still failing: told once, not at every change
        host.Step();
        Assert.False(notice.Showing);
        Assert.Single(log.Errors, e => e.Contains("Could not save progress"));
    }
}
