using Quibrel.Community;
using Quibrel.Desktop.Host;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.Level;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Desktop;

/// <summary>
/// A link for the data folder of a running game reaches that game: through the socket its copy
/// listens on, from another copy started with the link, and opens there.
/// </summary>
[Collection("Processes")]
public sealed class LinkHandoffTests : IDisposable
{
    static readonly string Code = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), 40);
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // Short: a socket's path has room for about a hundred bytes.
    readonly string _dir = Directory.CreateTempSubdirectory("qlinks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_link_sent_to_the_inbox_arrives_whole_and_the_sender_hears_it_was_taken()
    {
        // A socket file left by a copy that ended is replaced.
        File.WriteAllText(Path.Combine(_dir, LinkInbox.FileName), "stale");
        using var arrived = new System.Collections.Concurrent.BlockingCollection<string>();
        using (var inbox = LinkInbox.Listen(_dir, arrived.Add))
        {
            Assert.NotNull(inbox);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, LinkInbox.FileName)));
            Assert.True(LinkHandoff.TrySend(_dir, "  " + ShareCode.Link(Code) + " ", out var problem), problem);
            Assert.True(arrived.TryTake(out var link, Patience));
            Assert.Equal(ShareCode.Link(Code), link);
        }
        Assert.False(File.Exists(Path.Combine(_dir, LinkInbox.FileName)));
        Assert.False(LinkHandoff.TrySend(_dir, Code, out var gone));
        Assert.Contains("does not take links", gone);
    }

    [Fact]
    public void What_is_not_one_line_of_text_is_refused_and_never_reaches_the_game()
    {
        var arrived = new List<string>();
        using var inbox = LinkInbox.Listen(_dir, link =>
        {
            lock (arrived) arrived.Add(link);
        });
        Assert.False(LinkHandoff.TrySend(_dir, new string('A', LinkInbox.MaxLine + 1), out var tooLong));
        Assert.Contains("longer than a level link", tooLong);
        // A line longer than any link, a control character, bytes that are not UTF-8.
        foreach (var bytes in new[] { Enumerable.Repeat((byte)'A', LinkInbox.MaxLine + 40).ToArray(), "a\u0007b\n"u8.ToArray(), new byte[] { 0xC3, 0x28, (byte)'\n' } })
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(Path.Combine(_dir, LinkInbox.FileName)));
            socket.Send(bytes);
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            var answer = new byte[16];
            var read = socket.Receive(answer);
            Assert.Equal("refused\n", System.Text.Encoding.ASCII.GetString(answer, 0, read));
        }
        // Each refusal was answered after it was judged: nothing reached the game.
        lock (arrived) Assert.Empty(arrived);
    }

    [Fact]
    public void A_copy_started_with_a_link_hands_it_to_the_game_holding_the_folder_and_ends()
    {
        using var folder = DataFolderLock.TryTake(_dir, out var problem);
        Assert.True(folder != null, problem);
        using var arrived = new System.Collections.Concurrent.BlockingCollection<string>();
        using var inbox = LinkInbox.Listen(_dir, arrived.Add);

        foreach (var (arg, handed) in new[] { ("code:" + Code, Code), (ShareCode.Link(Code) + "/", ShareCode.Link(Code) + "/") })
        {
            var second = GameProcess.Run([arg, "--data-dir", _dir], underXvfb: false);
            Assert.True(second.ExitCode == 0, second.Err);
            Assert.Contains("the level opens in the game already running", second.Out);
            Assert.True(arrived.TryTake(out var link, Patience));
            Assert.Equal(handed, link);
        }

        // Without a link the second copy is refused as before.
        var plain = GameProcess.Run(["--data-dir", _dir], underXvfb: false);
        Assert.Equal(1, plain.ExitCode);
        Assert.Contains("another copy of the game is using the data folder", plain.Err);
    }
}

/// <summary>What the running game does with a link handed over: plays its level at once, or says on the community screen why not.</summary>
public sealed class LinkOpeningTests : IDisposable
{
    static readonly string Code = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), 40);

    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(GlobalConsts.SCENE_HOME)]
    [InlineData(GlobalConsts.SCENE_COMMUNITY)]
    [InlineData(GlobalConsts.SCENE_PLAY)]
    public void A_good_link_plays_its_level_from_any_screen_and_a_bad_one_is_told_on_the_community_screen(string from)
    {
        if (from == GlobalConsts.SCENE_PLAY) _game.AddMap("m", GameFixture.Fill("1 1 1 1 1 1 1"));
        if (from == GlobalConsts.SCENE_PLAY) _game.StartLevel("m");
        else Scenes.LoadNow(from);
        _game.Host.Step();

        SharedLevels.OpenFromOutside(ShareCode.Link(Code) + "/");
        _game.Host.Step(2);
        Assert.Equal((GlobalConsts.SCENE_PLAY, Code), (Scenes.ActiveName, Round.Shared?.Code));

        SharedLevels.OpenFromOutside("quibrel://level/" + Code[..30]);
        _game.Host.Step(2);
        Assert.Equal(GlobalConsts.SCENE_COMMUNITY, Scenes.ActiveName);
        Assert.StartsWith("This level code is cut short", Engine.FindFirst<CommunityScreen>()!.Message!.Text);
    }
}
