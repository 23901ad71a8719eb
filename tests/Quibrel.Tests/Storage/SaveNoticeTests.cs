/*
 * Makes saving or loading fail in a temporary folder and checks what the player is then shown. The
 * game tests follow one path: a value set through Prefs, a milestone to request the write, a frame
 * to begin it, store.Save() to wait for it, then more frames until NativeAlert.Current appears.
 * The last test runs no game and puts causes straight into SaveProblems, whose queue is static and
 * so is cleared first.
 */
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Stage;

namespace Quibrel.Tests.Storage;

/// <summary>When progress cannot be saved the player is told where and why, once per cause, and plays on.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Joins the wrapped lines with nothing between them, so a path broken across lines still
    /// matches whole. It throws while no alert is up, so wait for one first.
    /// </summary>
    static string Shown => NativeAlert.Current!.Message!.Text.Replace("\n", "");

    static UIButton Ok => NativeAlert.Current!.GameObject.FindChild("Panel")!.FindChild("OK")!.GetComponent<UIButton>()!;

    [Fact]
    public void A_folder_in_place_of_the_file_is_shown_once_with_the_folder_and_the_game_goes_on()
    {
        var store = new FilePreferenceStore(_dir.Path);
        // A folder under the file's own name blocks the write. It is made after the store has
        // opened, so the save fails and not the load.
        Directory.CreateDirectory(_dir.File(FilePreferenceStore.FileName));
        using var game = new GameFixture(store);
        game.ExpectError("prefs.json");
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(5);

        Prefs.SetInt("CoinInGame", 120);
        Prefs.Milestone();
        game.Host.Step();
        store.Save(); // waits for the write the milestone began on the worker thread
        Assert.True(game.Host.RunUntil(() => NativeAlert.Current != null, 5));

        Assert.Equal(SaveNotice.Title, NativeAlert.Current!.Title!.Text);
        Assert.Contains(_dir.Path, Shown);
        Assert.Contains("\"prefs.json\" is a folder", Shown);
        game.Host.Step(20);
        game.Host.Click(Ok);
        Assert.Null(NativeAlert.Current);

        // The same cause again: no second dialog; the game runs on and keeps the value in memory.
        Prefs.SetInt("CoinInGame", 130);
        Prefs.Milestone();
        // A milestone soon after another is held back for an interval, so time must pass before
        // its write begins and Save can wait for it.
        game.Host.RunSeconds(1.5f);
        store.Save();
        game.Host.Step(5);
        Assert.True(NativeAlert.Current == null, NativeAlert.Current?.Message?.Text);
        Assert.Equal(130, Prefs.GetInt("CoinInGame"));
        Assert.Equal(GlobalConsts.SCENE_HOME, Scenes.ActiveName);

        // Mended while playing: the next milestone saves.
        Directory.Delete(_dir.File(FilePreferenceStore.FileName));
        Prefs.SetInt("CoinInGame", 140);
        Prefs.Milestone();
        game.Host.RunSeconds(2f);
        store.Save();
        // A second store reads from disk, so 140 here proves the value reached the file and not
        // just memory.
        Assert.Equal(140, new FilePreferenceStore(_dir.Path).GetInt("CoinInGame"));
    }

    [Fact]
    public void Progress_read_in_part_is_told_over_the_home_screen_with_every_line_inside_the_dialog()
    {
        Directory.CreateDirectory(_dir.Path);
        // Well-formed JSON, but "ints" is a list without keys, so only that part is unreadable.
        File.WriteAllText(_dir.File(FilePreferenceStore.FileName), """{"version":1,"ints":[1],"strings":{}}""");
        using var game = new GameFixture();
        Prefs.Store = new FilePreferenceStore(_dir.Path); // opened as the game opens it, after the reset
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        Assert.True(game.Host.RunUntil(() => NativeAlert.Current != null, 5));

        var text = NativeAlert.Current!.Message!.Text;
        Assert.Contains("Some of prefs.json could not be read", text.Replace("\n", " "));
        // Single() also requires that exactly one copy of the damaged file was kept.
        Assert.Contains(Path.GetFileName(DamagedFiles.KeptCopies(_dir.File(FilePreferenceStore.FileName)).Single()), Shown);
        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= 32, line));
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_data_folder_is_named_with_its_reason()
    {
        var store = new FilePreferenceStore(_dir.Path);
        // Read and execute without write: the folder can still be listed and entered, but no file
        // can be created in it.
        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var game = new GameFixture(store);
            game.ExpectError("progress cannot be saved in " + _dir.Path);
            game.ExpectError("could not write " + _dir.Path);
            Scenes.LoadNow(GlobalConsts.SCENE_HOME);
            Prefs.SetInt("CoinInGame", 120);
            Prefs.Milestone();
            game.Host.Step();
            store.Save();
            Assert.True(game.Host.RunUntil(() => NativeAlert.Current != null, 5));
            Assert.Contains("permission denied", Shown);
        }
        finally
        {
            // Write permission must return even when an assertion fails, or Dispose could not
            // delete the folder's contents.
            File.SetUnixFileMode(_dir.Path, PrivateFilesMode);
        }
    }

    const UnixFileMode PrivateFilesMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void Causes_are_told_once_each_and_a_long_folder_is_wrapped_to_the_dialog()
    {
        SaveProblems.Clear();
        SaveProblems.Report("/home/ada/.local/share/quibrel", "the disk is full");
        SaveProblems.Report("/home/ada/.local/share/quibrel", "the disk is full");
        // Same folder, new reason: this counts as another cause, so three reports leave two to
        // take.
        SaveProblems.Report("/home/ada/.local/share/quibrel", "the disk is read-only");

        Assert.True(SaveProblems.TryTake(out var first));
        Assert.True(SaveProblems.TryTake(out var second));
        Assert.False(SaveProblems.TryTake(out _));
        Assert.Equal("the disk is read-only", second.Reason);

        var lines = SaveNotice.Message(first).Split('\n');
        Assert.All(lines, line => Assert.True(line.Length <= 36, line));
        // The path fills the lines between the first and the last two. With five lines, 1..^2
        // takes indexes 1 and 2.
        Assert.Equal("/home/ada/.local/share/quibrel", string.Concat(lines[1..^2]));
        Assert.Equal("The disk is full.", lines[^2]);
    }
}

/// <summary>A test of file permissions: the superuser writes through them, so it is skipped for root.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        // xUnit skips a test whose Skip is not null. Windows is included because
        // File.SetUnixFileMode throws there.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") Skip = "runs as root, which ignores file permissions";
    }
}
