namespace Quibrel.Platform.Core;

/// <summary>The clock of the frame loop. Scaled values stop while <see cref="TimeScale"/> is 0.</summary>
public sealed class GameTime
{
    /// <summary>The length of one simulation step on every host: the game always advances in these.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>Steps per second of game time.</summary>
    public const int StepsPerSecond = 60;

    // Weight of the newest frame in the smoothed frame time.
    const float SmoothingWeight = 0.2f;

    float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>A running average of the scaled frame time, steadier than <see cref="DeltaTime"/>.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Seconds of steps run, those spent resting included: the clock the save schedule keeps.</summary>
    public double StepTime { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>One step; a resting step (the window away from the player) lets no time pass, scaled or not.</summary>
    internal void Advance(float unscaledSeconds, bool resting = false)
    {
        FrameCount++;
        StepTime += unscaledSeconds;
        if (resting) unscaledSeconds = 0f;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * _timeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingWeight;
        Time += DeltaTime;
        UnscaledTime += unscaledSeconds;
    }
}
