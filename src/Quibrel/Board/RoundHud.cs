namespace Quibrel.Board;

/// <summary>
/// The round's HUD as the board's rules reach it, on the "TopPanel" object: the star reached the
/// bottom, a time jewel was caught, a classic run earned progress, an item was used.
/// </summary>
public interface IRoundHud
{
    void Win();

    void timeinc(float _time);

    void scoreinc(long _score);

    void CheckForActiveAllItem();
}

/// <summary>The score line on the "Screen" object, redrawn after every scoring run.</summary>
public interface IScoreLine
{
    void Scoreupdate();
}
