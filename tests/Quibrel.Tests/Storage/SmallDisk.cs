using System.Diagnostics;

namespace Quibrel.Tests.Storage;

/// <summary>
/// A small tmpfs of its own, mounted for one test, to run out of space on purpose: <see cref="Fill"/>
/// takes all but a little of it, <see cref="Free"/> gives it back. Needs the right to mount
/// (root, as in CI's container); tests that need it use <see cref="SmallDiskFactAttribute"/>.
/// </summary>
sealed class SmallDisk : IDisposable
{
    const string Filler = ".filler";

    public SmallDisk(int kilobytes)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quibrel-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        var problem = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", Path);
        if (problem != null)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("cannot mount a tmpfs: " + problem);
        }
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Why a small disk cannot be made on this machine, or null when it can.</summary>
    public static readonly Lazy<string?> WhyNot = new(() =>
    {
        try
        {
            using var probe = new SmallDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message + " (the full-disk tests need the right to mount a tmpfs, as root has)";
        }
    });

    /// <summary>Takes the free space, leaving about <paramref name="leaveBytes"/> of it.</summary>
    public void Fill(int leaveBytes = 0)
    {
        var filler = File(Filler);
        using (var stream = new FileStream(filler, FileMode.Append))
        {
            var block = new byte[4096];
            try
            {
                while (true)
                {
                    stream.Write(block);
                    stream.Flush();
                }
            }
            catch (IOException)
            {
            }
        }
        var length = new FileInfo(filler).Length;
        using (var stream = new FileStream(filler, FileMode.Open)) stream.SetLength(Math.Max(0, length - leaveBytes));
    }

    /// <summary>Gives all the space back.</summary>
    public void Free() => System.IO.File.Delete(File(Filler));

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : error.Trim();
    }
}

/// <summary>A test that runs out of disk on a small tmpfs; skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot.Value is { } why) Skip = why;
    }
}

/// <summary>A theory that runs out of disk on a small tmpfs; skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.WhyNot.Value is { } why) Skip = why;
    }
}
