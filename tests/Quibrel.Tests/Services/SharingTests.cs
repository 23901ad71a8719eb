/*
 * Checks what happens when the player shares a picture or asks to rate the game. The path rules
 * are tested on a bare DesktopSharing whose folder lookup, home and clock are passed in; the other
 * scenarios start from PlayerAtHome, call GameServices.Instance, step the host, and then read the
 * disk, the clipboard, the toast or the opened links. Engine.Shell is the shared switch that
 * decides what can succeed, so a scenario that needs another shell installs it after the fixture
 * is built and before the call under test.
 */
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Stage;

namespace Quibrel.Tests.Services;

/// <summary>SHARE saves a picture where the player keeps pictures and puts the boast on the clipboard; RATE opens only an https store page.</summary>
public sealed class SharingTests : IDisposable
{
    /// <summary>
    /// A made-up home handed to DesktopSharing, so the expected folders and the "~" in the toasts
    /// do not depend on the machine's user.
    /// </summary>
    const string Home = "/home/ann";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own and parallel runs do not see each other's pictures.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-share-" + Guid.NewGuid().ToString("N"));

    public SharingTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after each case. An IOException, such as a file still held open, is swallowed so that
    /// cleaning up cannot fail a test that passed; other exceptions still come through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Both numbers appear as bare digits: 1234567 is there because a grouped format would turn it
    /// into something like 1,234,567 and break the match.
    /// </summary>
    [Theory]
    [InlineData(12345, 37, "12345| My Best Distance: 37")]
    [InlineData(0, 0, "0| My Best Distance: 0")]
    [InlineData(1234567, 297, "1234567| My Best Distance: 297")]
    public void The_boast_names_the_best_score_and_level_without_separators_and_the_store_page(int best, int level, string middle) =>
        Assert.Equal("LOL!!! ,Extremely fun Tarnokel.Check it out bro ^^| My Best Score:" + middle + " | Link Download: https://example.org/q",
            ScreenshotShare.ShareText(best, level, "https://example.org/q"));

    /// <summary>
    /// The answer is used when it is an absolute folder other than home itself, after trimming:
    /// "/home/ann/Bilder/\n" loses both the line end and the slash. "/home/ann/" must be trimmed
    /// before it is compared with home, or it would pass for a real pictures folder.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Bilder", "/home/ann/Bilder")]
    [InlineData("/home/ann/Bilder/\n", "/home/ann/Bilder")]
    [InlineData("/media/pictures", "/media/pictures")]
    [InlineData(null, "/home/ann/Pictures")] // xdg-user-dir is not installed
    [InlineData("", "/home/ann/Pictures")]
    [InlineData("/home/ann", "/home/ann/Pictures")] // its answer when no pictures folder is set up
    [InlineData("/home/ann/", "/home/ann/Pictures")]
    [InlineData("Pictures", "/home/ann/Pictures")]
    public void Pictures_go_where_the_desktop_says_else_to_Pictures_in_the_home_folder(string? answer, string folder) =>
        Assert.Equal(folder, new DesktopSharing(() => answer, Home).PicturesFolder());

    /// <summary>
    /// With no lookup passed in, the folder comes from Engine.Shell. A shell that names none leads
    /// to the same fallback as a null answer, Pictures under the given home.
    /// </summary>
    [Fact]
    public void The_pictures_folder_is_the_one_the_hosts_shell_names()
    {
        using var game = new GameFixture();
        Engine.Shell = new HeadlessShell { Pictures = "/media/pictures" };
        Assert.Equal("/media/pictures", new DesktopSharing(home: Home).PicturesFolder());
        Engine.Shell = new HeadlessShell();
        Assert.Equal("/home/ann/Pictures", new DesktopSharing(home: Home).PicturesFolder());
    }

    /// <summary>
    /// The home part shortens to "~" only at a folder boundary. "/home/annie/Pictures" begins with
    /// the same letters as "/home/ann", and a plain prefix test would print "~ie/Pictures".
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Pictures/quibrel-screenshot-1.png", "Picture saved in ~/Pictures\nShare text copied to the clipboard")]
    [InlineData("/home/ann/quibrel-screenshot-1.png", "Picture saved in ~\nShare text copied to the clipboard")]
    [InlineData("/media/pictures/quibrel-screenshot-1.png", "Picture saved in /media/pictures\nShare text copied to the clipboard")]
    [InlineData("/home/annie/Pictures/quibrel-screenshot-1.png", "Picture saved in /home/annie/Pictures\nShare text copied to the clipboard")]
    public void The_toast_says_where_the_picture_went(string picture, string toast) =>
        Assert.Equal(toast, new DesktopSharing(() => null, Home).SavedMessage(picture));

    /// <summary>
    /// Brings up the home scene with the given sharing and a known best score and level. The caller
    /// owns the returned fixture and must dispose it.
    /// </summary>
    GameFixture PlayerAtHome(DesktopSharing sharing)
    {
        var game = new GameFixture();
        // The package is in place before the scene loads and steps, so that code starting there
        // finds this sharing and this store page.
        GameServices.Package = new DesktopServices(_dir, new ServicesSettings { StorePage = "https://example.org/store" }) { Sharing = sharing };
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        // Written after the scene is up, yet the boast carries them, so the values have to be read
        // when the share button is pressed.
        Prefs.SetInt("Best", 12345);
        Prefs.SetInt("bestlevels", 37);
        return game;
    }

    [Fact]
    public void Sharing_saves_the_picture_in_the_pictures_folder_puts_the_boast_on_the_clipboard_and_says_where()
    {
        // Nothing creates this folder beforehand, and PictureShell's write would throw without it,
        // so sharing has to make the folder before it asks for the picture.
        var pictures = Path.Combine(_dir, "home", "Bilder");
        // A frozen clock makes the file name predictable and puts the last share of this test in
        // the same second as the first.
        var moment = new DateTimeOffset(2026, 12, 24, 1, 2, 3, TimeSpan.Zero);
        using var game = PlayerAtHome(new DesktopSharing(() => pictures, Path.Combine(_dir, "home"), () => moment));
        var shell = new PictureShell();
        // The sharing object already exists at this point, so the picture reaches this shell only
        // if Engine.Shell is looked up when the capture is asked for.
        Engine.Shell = shell;
        var services = GameServices.Instance!;

        services.ShareScreenshot();
        services.ShareScreenshot(); // a second press while the first is on its way changes nothing
        // The capture is posted to the main thread, so the file, the clipboard text and the toast
        // appear only once the host has stepped.
        game.Host.Step(4);

        var expected = Path.Combine(pictures, "quibrel-screenshot-20261224-010203.png");
        // Exactly one file shows that the second press started no capture of its own; a second one
        // would have left a file ending in "-2.png".
        Assert.Equal([expected], Directory.GetFiles(pictures));
        Assert.Equal(expected, services.Sharing.PicturePath);
        Assert.Equal(ScreenshotShare.ShareText(12345, 37, "https://example.org/store"), services.Sharing.Text);
        Assert.Equal(services.Sharing.Text, shell.Clipboard);
        Assert.True(ToastPanel.Instance!.IsShowing);
        Assert.Equal("Picture saved in ~/Bilder\nShare text copied to the clipboard", ToastPanel.Instance.textNor!.PlainText);

        services.ShareScreenshot(); // the same second again: a name of its own, the first picture kept
        game.Host.Step(4);
        Assert.Equal(2, Directory.GetFiles(pictures).Length);
        Assert.EndsWith("-010203-2.png", services.Sharing.PicturePath);
    }

    /// <summary>
    /// The boast is copied only after the picture is reported as saved. An empty clipboard here
    /// shows that a failed capture leaves whatever the player had there alone.
    /// </summary>
    [Fact]
    public void A_picture_that_could_not_be_saved_shares_nothing_and_says_so()
    {
        using var game = PlayerAtHome(new DesktopSharing(() => Path.Combine(_dir, "pics"), _dir));
        var services = GameServices.Instance!;
        services.ShareScreenshot(); // the headless host takes no pictures
        game.Host.Step(4);
        Assert.Null(services.Sharing.PicturePath);
        Assert.Null(((HeadlessShell)Engine.Shell).Clipboard);
        Assert.Equal("The picture could not be saved", ToastPanel.Instance!.textNor!.PlainText);
    }

    /// <summary>A window's shell without the window: a picture asked for is written (a few bytes) at the next step.</summary>
    sealed class PictureShell : IHostShell
    {
        public string? Clipboard { get; private set; }

        /// <summary>
        /// Posting delays the answer to a later step, which keeps the first share under way while
        /// the test presses again. The file is written before done(true), because the caller may
        /// rely on it from then on.
        /// </summary>
        public void CaptureScreen(string path, Action<bool> done) => MainThread.Post(() =>
        {
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
            done(true);
        });

        public void SetClipboardText(string text) => Clipboard = text;
    }

    /// <summary>
    /// Routes link requests to SystemBrowser and returns the shell's own list, so addresses opened
    /// after this call show up in it. Call it after the fixture is built and before the click.
    /// </summary>
    static List<string> OpenedLinks()
    {
        var shell = new HeadlessShell { BrowserOpens = true };
        Engine.Shell = shell;
        Engine.OpenUrlRequested += url => SystemBrowser.Open(url);
        return shell.Opened;
    }

    /// <summary>A browser that starts, then finds no page to open: it says so later, as xdg-open does by its exit status.</summary>
    sealed class LateFailingBrowser : IHostShell
    {
        public string? Clipboard { get; private set; }
        /// <summary>
        /// Holds the callback from the last OpenInBrowser, so the test decides when the failure
        /// arrives. It is null until a link has been opened.
        /// </summary>
        public Action? Failed { get; private set; }

        public void CaptureScreen(string path, Action<bool> done) => MainThread.Post(() => done(false));

        public void SetClipboardText(string text) => Clipboard = text;

        /// <summary>
        /// Returning true means only that the browser started; a later failure can be reported
        /// through the callback alone.
        /// </summary>
        public bool OpenInBrowser(string address, Action failed)
        {
            Failed = failed;
            return true;
        }
    }

    /// <summary>
    /// Each refused address differs from a plain https link in one way: another scheme, a user name
    /// before the host, or an unescaped space. An accepted address must reach the browser
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store", true)]
    [InlineData("http://example.org/store", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user@example.org/store", false)]
    [InlineData("https://example.org/a b", false)]
    public void Rating_opens_the_store_page_only_when_it_is_an_https_address(string store, bool opens)
    {
        using var game = PlayerAtHome(new DesktopSharing(() => null, _dir));
        var opened = OpenedLinks();
        var services = GameServices.Instance!;
        Assert.Equal("https://example.org/store", services.UrlStore); // from the settings
        // Replaces the address taken from the settings, so the check is made on the value held at
        // the click and not just when the settings are loaded.
        services.UrlStore = store;
        services.RateClicked();
        Assert.Equal(opens ? [store] : [], opened);
    }

    [Theory]
    [InlineData(NativeAlert.Yes, 1)]
    [InlineData(NativeAlert.No, 0)]
    public void The_rating_prompt_opens_the_store_page_on_RATE_only(int answer, int opens)
    {
        using var game = PlayerAtHome(new DesktopSharing(() => null, _dir));
        var opened = OpenedLinks();
        GameServices.Instance!.RequestRating();
        // The prompt is read after one step of the host, which gives a posted dialog the chance to
        // come up.
        game.Host.Step();
        var prompt = NativeAlert.Current!;
        Assert.Equal("Rate Quibrel", prompt.Title!.Text);
        prompt.Answer(answer);
        // Repeating the address zero times gives an empty list, so one assertion covers both
        // answers.
        Assert.Equal(Enumerable.Repeat("https://example.org/store", opens), opened);
    }

    [Theory]
    [InlineData("https://example.org/store", "https://example.org/store")]
    [InlineData("http://example.org/store", null)]      // refused: nothing to paste anywhere
    public void When_no_browser_opens_a_toast_says_so_and_the_address_goes_on_the_clipboard(string store, string? clipboard)
    {
        using var game = PlayerAtHome(new DesktopSharing(() => null, _dir));
        Engine.Shell = new HeadlessShell { BrowserOpens = false }; // no browser on this machine
        Engine.OpenUrlRequested += url => SystemBrowser.Open(url);
        var services = GameServices.Instance!;
        services.UrlStore = store;

        services.RateClicked();
        game.Host.Step(2);

        Assert.Equal(clipboard, ((HeadlessShell)Engine.Shell).Clipboard);
        // The toast is matched by its text, so in the refused case a different message would not
        // count as the "not opened" one.
        Assert.Equal(clipboard != null, ToastPanel.Instance is { IsShowing: true } toast && toast.textNor!.Text == SystemBrowser.NotOpened);
    }

    /// <summary>
    /// The failure is handled in two stages: OpenInBrowser returns true, so nothing may be said at
    /// first, and the fallback must run when the callback fires later.
    /// </summary>
    [Fact]
    public void A_browser_that_fails_after_it_started_is_told_and_the_address_goes_on_the_clipboard()
    {
        using var game = PlayerAtHome(new DesktopSharing(() => null, _dir));
        var shell = new LateFailingBrowser();
        Engine.Shell = shell;
        Engine.OpenUrlRequested += url => SystemBrowser.Open(url);

        GameServices.Instance!.RateClicked();
        game.Host.Step(2);
        Assert.Null(shell.Clipboard); // started: nothing to say yet
        Assert.False(ToastPanel.Instance is { IsShowing: true } early && early.textNor!.Text == SystemBrowser.NotOpened);

        // The callback carries no address, so the one that ends up on the clipboard must have been
        // kept from the time of opening.
        shell.Failed!();
        game.Host.Step(2);
        Assert.Equal("https://example.org/store", shell.Clipboard);
        Assert.True(ToastPanel.Instance is { IsShowing: true } toast && toast.textNor!.Text == SystemBrowser.NotOpened);
    }
}
