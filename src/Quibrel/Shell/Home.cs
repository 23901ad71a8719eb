using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Shell;

/// <summary>The home screen's own start: time runs, the menu music plays.</summary>
public sealed class Home : Behaviour
{
    bool _started;

    protected internal override void Awake() => Engine.Time.TimeScale = 1f;

    protected internal override void OnEnable()
    {
        if (_started) return;
        _started = true;
        MusicController.Music?.BG_menu();
    }
}
