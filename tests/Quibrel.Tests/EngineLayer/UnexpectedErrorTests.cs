
/*
 * Checks the fixture that other game tests rely on, by logging errors and looking at what
 * UnexpectedErrors and Dispose make of them. An error comes either from a behaviour that throws
 * while the host steps or straight from Log.
 */
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Tests.EngineLayer;

/// <summary>The game fixture fails a test when a behaviour failed and the engine only logged it.</summary>
public sealed class UnexpectedErrorTests
{
    sealed class Faulty : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("faulty-update");
    }

    [Fact]
    public void An_error_the_test_did_not_declare_fails_it_when_the_fixture_ends()
    {
        var game = new GameFixture();
        new GameObject("Faulty").AddComponent<Faulty>();
        game.Host.Step(2);
        // Dispose is called by hand so its exception can be caught here; a using block would throw
        // it out of the test.
        var failure = Assert.ThrowsAny<Exception>(game.Dispose);
        Assert.Contains("faulty-update", failure.Message);
    }

    [Fact]
    public void A_declared_error_passes_and_only_that_one()
    {
        var game = new GameFixture();
        game.ExpectError("faulty-update");
        new GameObject("Faulty").AddComponent<Faulty>();
        game.Host.Step(2);
        Assert.Empty(game.UnexpectedErrors());
        Log.Error("something else broke");
        Assert.Single(game.UnexpectedErrors());
        Assert.ThrowsAny<Exception>(game.Dispose);
    }

    [Fact]
    public void Warnings_and_errors_from_an_earlier_test_do_not_count()
    {
        Log.Capture = true;
        // Logged before the fixture exists, so its constructor must clear it from the captured
        // lines.
        Log.Error("left over from before");
        using var game = new GameFixture();
        Log.Warn("a warning is not an error");
        Assert.Empty(game.UnexpectedErrors());
    }
}
