/*
 * Checks how the small file-backed stores react to a file they cannot use. Each case writes a bad
 * file into a temporary folder and builds the store through Open, since the constructor is where
 * the file is read. A newer format must throw and change nothing on disk, while a damaged file
 * must open and leave a notice in the shared SaveProblems queue.
 */
using Quibrel.Editor;
using Quibrel.Online;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Tests.Storage;

namespace Quibrel.Tests.Services;

/// <summary>
/// Every store refuses a file written by a newer game as prefs.json does (one clear reason, the file
/// and its backup left as they were), and tells the player, naming the file, when one is damaged.
/// </summary>
public sealed class StoreFileTests : IDisposable
{
    readonly TempDir _dir = new();

    public StoreFileTests() => Directory.CreateDirectory(_dir.Path);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The credential store is not in this list, so the newer-format test does not cover it; the
    /// damaged-file test adds it by an InlineData of its own.
    /// </summary>
    public static TheoryData<string> Stores => new() { ReceiptLedger.FileName, LocalLeaderboards.FileName, ReminderBook.FileName, PendingScores.FileName, PlayerLevels.FileName };

    /// <summary>
    /// Building the store is the whole action. An unknown name matches no case and does nothing, so
    /// a store added to Stores needs a case here too.
    /// </summary>
    static void Open(string file, string dir)
    {
        switch (file)
        {
            case FileCredentialStore.FileName: _ = new FileCredentialStore(dir); break;
            case ReceiptLedger.FileName: _ = new ReceiptLedger(dir); break;
            case LocalLeaderboards.FileName: _ = new LocalLeaderboards(dir); break;
            case ReminderBook.FileName: _ = new ReminderBook(dir); break;
            case PendingScores.FileName: _ = new PendingScores(dir); break;
            case PlayerLevels.FileName: _ = new PlayerLevels(dir); break;
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_newer_file_is_refused_and_left_untouched(string file)
    {
        var path = _dir.File(file);
        // The one text carries the top-level lists of several stores, which leaves version 99 as
        // the reason for refusal whichever store reads it.
        const string newer = """{"version":99,"receipts":[],"boards":{},"reminders":[],"runs":[],"levels":[],"more":1}""";
        File.WriteAllText(path, newer);
        File.WriteAllText(path + ".bak", "the previous copy");

        var refused = Assert.Throws<NewerFormatException>(() => Open(file, _dir.Path));

        Assert.Equal(path, refused.Path);
        Assert.Contains("written by a newer version of the game (format 99", refused.Message);
        Assert.Equal(newer, File.ReadAllText(path));
        Assert.Equal("the previous copy", File.ReadAllText(path + ".bak"));
        Assert.Empty(DamagedFiles.KeptCopies(path));
    }

    [Theory, MemberData(nameof(Stores))]
    [InlineData(FileCredentialStore.FileName)]
    public void A_damaged_file_is_told_to_the_player_naming_it(string file)
    {
        if (file == FileCredentialStore.FileName) new FileCredentialStore(_dir.Path).Set("PlayerPassword", "secret-123");
        File.WriteAllText(_dir.File(file), "{\"version\":1,\"cut");
        // SaveProblems is shared between tests, so it is emptied to make sure the notice taken
        // below comes from this Open.
        SaveProblems.Clear();

        Open(file, _dir.Path);

        Assert.True(SaveProblems.TryTake(out var notice));
        Assert.True(notice.Unreadable);
        // Most stores name the copy they kept, the file name followed by ".damaged-"; for the
        // credential store only the file's own name is expected.
        Assert.Contains(file == FileCredentialStore.FileName ? FileCredentialStore.FileName : file + ".damaged-", notice.Reason);
    }
}
