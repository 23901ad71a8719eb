namespace Quibrel.Server.Storage;

/// <summary>
/// Writes a small new file into the data folder, flushes it to disk and removes it: the health
/// check's proof that the disk the database, the keys and the mails live on still takes writes.
/// A new file each time, because rewriting an old one needs no new space on a full disk.
/// </summary>
public static class WriteProbe
{
    private const int Bytes = 4096;

    /// <summary>Null when the write went through; else why it did not.</summary>
    public static async Task<string?> FailsAsync(string dataDir, CancellationToken ct)
    {
        var file = Path.Combine(dataDir, $".write-probe-{Guid.NewGuid():N}");
        try
        {
            await using (var stream = new FileStream(file, PrivateFiles.NewFile()))
            {
                await stream.WriteAsync(new byte[Bytes], ct);
                await stream.FlushAsync(ct);
                stream.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
