using System.Diagnostics;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>
/// A small disk of its own (a tmpfs mount) that a test can fill to the last byte and free again.
/// Mounting takes root; elsewhere the tests that need one are skipped and say so.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> CannotMount = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return "mounting a small disk (tmpfs) takes root";
        try
        {
            using var probe = new SmallDisk(1);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    });

    /// <summary>Why no small disk can be had here, or null.</summary>
    public static string? SkipReason => CannotMount.Value;

    private SmallDisk(int megabytes)
    {
        Root = Path.Combine(Path.GetTempPath(), "quibrel-small-disk-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700", "tmpfs", Root);
    }

    public static SmallDisk Mount(int megabytes) => new(megabytes);

    public string Root { get; }

    private string Filler => Path.Combine(Root, "filler");

    /// <summary>Writes one file until the disk takes no more.</summary>
    public void Fill()
    {
        using var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var chunk = new byte[64 * 1024];
        try
        {
            while (true) stream.Write(chunk);
        }
        catch (IOException) { }
        try
        {
            while (true) stream.Write(chunk, 0, 1);
        }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Run("umount", "-l", Root);
        Directory.Delete(Root);
    }

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error.Trim()}");
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.SkipReason is { } reason) Skip = reason;
    }
}
