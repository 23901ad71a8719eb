namespace Quibrel.Board;

/// <summary>Where a destroyed jewel's power-up goes off; the area clears hook in here.</summary>
public static class PowerUps
{
    /// <summary>Raised for every power-up fired (jewel, power-up code).</summary>
    public static event Action<Jewel, int>? Fired;

    internal static void Fire(Jewel jewel, int power)
    {
        if (power != 0) Fired?.Invoke(jewel, power);
    }

    internal static void ResetStatics() => Fired = null;
}
