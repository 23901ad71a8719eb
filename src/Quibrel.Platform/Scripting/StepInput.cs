using Quibrel.Platform.Core;
using Quibrel.Platform.Input;

namespace Quibrel.Platform.Scripting;

/// <summary>
/// Hands each simulation step its input, the same way on every host: from an input script when
/// one runs (the player's own input is then left out), otherwise from the queue the host fills;
/// a recorder, when given, writes down every event the step received.
/// </summary>
public sealed class StepInput(ScriptRunner? script = null, InputRecorder? recorder = null)
{
    public InputQueue Queue { get; } = new();

    public ScriptRunner? Script => script;

    /// <summary>Feeds the coming step (number <see cref="GameTime.FrameCount"/>) its input.</summary>
    public void BeforeStep()
    {
        var step = Engine.Time.FrameCount;
        if (script != null)
        {
            script.BeforeStep(step, e => Deliver(step, e));
        }
        else
        {
            Queue.DeliverStep(Engine.Input, e => recorder?.Record(step, e));
        }
        recorder?.ScreenSize(step, Engine.Screen.Width, Engine.Screen.Height);
    }

    void Deliver(long step, InputEvent e)
    {
        Engine.Input.Apply(e);
        recorder?.Record(step, e);
    }
}
