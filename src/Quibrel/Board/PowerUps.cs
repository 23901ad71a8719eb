
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Board;

/// <summary>What each power-up does when it goes off at a jewel (the jewel's destroy routine and the booster items).</summary>
public static class PowerUps
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public Action<Jewel, int>? Fired;
    }

    static State S => World.Current.Get<State>();

    /// <summary>Raised for every power-up fired (jewel, power-up code), after it has done its work.</summary>
    public static event Action<Jewel, int>? Fired
    {
        add => S.Fired += value;
        remove => S.Fired -= value;
    }

    internal static void Fire(Jewel jewel, int power)
    {
        switch (power)
        {
            case 1:
                Effect.SpawnBoom(jewel.Transform.Position, jewel.effect[2], 0.5f);
                EditorMatch.DestroyAround(jewel.PosMap);
                break;
            case 2:
                Effect.RowLighting(jewel.Transform.Position.Y, jewel.effect[3]);
                EditorMatch.RowLighting(jewel.PosMap);
                break;
            case 3:
                Effect.ColumnLighting(jewel.Transform.Position.X, jewel.effect[4]);
                EditorMatch.ColumnLighting(jewel.PosMap);
                break;
            case 4:
                GameObject.Find("TopPanel")?.GetComponent<IRoundHud>()?.timeinc(jewel.BonusTime);
                break;
            default:
                return;
        }
        S.Fired?.Invoke(jewel, power);
    }
}
