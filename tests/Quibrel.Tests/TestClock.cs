namespace Quibrel.Tests;

/// <summary>A wall clock a test moves by hand: it reads whatever the test's own time is.</summary>
public sealed class TestClock(Func<DateTimeOffset> now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now();
}
