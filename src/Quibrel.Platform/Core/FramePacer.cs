namespace Quibrel.Platform.Core;

/// <summary>
/// Turns the real time between drawn frames into whole simulation steps of
/// <see cref="GameTime.StepSeconds"/>, carrying the remainder to the next frame. At most
/// <paramref name="maxStepsPerFrame"/> steps are run for one frame; time beyond that is dropped,
/// so after a stall the game slows for a moment instead of spiralling into ever longer frames.
/// </summary>
public sealed class FramePacer(int maxStepsPerFrame)
{
    /// <summary>
    /// A frame this close to a whole step counts as one: a 60 Hz display's frames then give one
    /// step each instead of alternating between none and two as the clock jitters.
    /// </summary>
    const double Tolerance = 0.0005;

    double _accumulator;

    /// <summary>The steps to run for a frame that came <paramref name="elapsedSeconds"/> after the last.</summary>
    public int StepsFor(double elapsedSeconds)
    {
        if (!double.IsFinite(elapsedSeconds) || elapsedSeconds < 0) elapsedSeconds = 0;
        _accumulator += elapsedSeconds;
        var steps = (int)Math.Min(maxStepsPerFrame, Math.Floor((_accumulator + Tolerance) / GameTime.StepSeconds));
        _accumulator -= steps * (double)GameTime.StepSeconds;
        if (steps == maxStepsPerFrame) _accumulator = 0;
        return steps;
    }
}
