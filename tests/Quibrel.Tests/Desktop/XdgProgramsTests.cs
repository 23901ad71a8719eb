using Quibrel.Desktop.Host;

namespace Quibrel.Tests.Desktop;

/// <summary>The desktop's programs the window's shell runs for the game, against stand-in scripts that log what they were given.</summary>
public sealed class XdgProgramsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-xdg-" + Guid.NewGuid().ToString("N"));

    public XdgProgramsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Script(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the stand-in programs are shell scripts");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]   // xdg-open found no browser
    public async Task The_address_goes_to_the_opener_as_one_argument_and_a_failing_opener_is_heard_on_the_game_thread(int status, bool fails)
    {
        using var game = new GameFixture();
        var opener = new XdgOpen(Script("xdg-open", $"printf '%s\\n' \"$#\" \"$@\" > {_dir}/args\nexit {status}"));
        // Nothing in it reaches a shell: no file is made, and the whole address is the one argument.
        var address = $"https://example.org/a?b=c&d=e;touch${{IFS}}{_dir}/ran";
        var failed = 0;

        Assert.True(opener.Open(address, () => failed++));
        await opener.Exited.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, failed); // not before the game's next step
        game.Host.Step();

        Assert.Equal(["1", address], File.ReadAllLines(Path.Combine(_dir, "args")));
        Assert.False(File.Exists(Path.Combine(_dir, "ran")));
        Assert.Equal(fails ? 1 : 0, failed);
    }

    [Fact]
    public void A_missing_opener_says_at_once_that_no_browser_opened()
    {
        using var game = new GameFixture();
        game.ExpectError("The browser could not be opened"); // the warning quotes the system's "An error occurred"
        var failed = 0;
        Assert.False(new XdgOpen(Path.Combine(_dir, "no-such-opener")).Open("https://example.org/", () => failed++));
        game.Host.Step();
        Assert.Equal(0, failed); // the false answer is the whole news
    }

    [Theory]
    [InlineData("echo /media/pictures", "/media/pictures")]
    [InlineData("printf '/home/ann/Bilder\\n'", "/home/ann/Bilder")]
    [InlineData("echo /home/ann/Bilder; echo second line", "/home/ann/Bilder")]
    [InlineData("echo /media/pictures; exit 1", null)]
    [InlineData("exec sleep 30", null)] // hangs: given up, not waited for
    public void The_pictures_folder_is_the_first_line_xdg_user_dir_answers(string body, string? folder)
    {
        var program = Script("xdg-user-dir", $"[ \"$1\" = PICTURES ] || exit 9\n{body}");
        Assert.Equal(folder, new XdgUserDir(program, TimeSpan.FromMilliseconds(500)).Pictures());
    }

    [Fact]
    public void Without_xdg_user_dir_the_desktop_names_no_pictures_folder() =>
        Assert.Null(new XdgUserDir(Path.Combine(_dir, "no-such-program")).Pictures());
}
