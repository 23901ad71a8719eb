using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Animation;

/// <summary>A named animation: <see cref="Apply"/> poses the object at a point 0..1 of the clip.</summary>
public sealed record AnimationClip(string Name, float Length, Action<GameObject, float> Apply);

/// <summary>Plays named clips on its object, one at a time, in scaled time.</summary>
public sealed class AnimationPlayer : Behaviour, IDecorative
{
    Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    AnimationClip? _current;
    float _elapsed;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public string? Playing => _current?.Name;

    /// <summary>The last clip started, kept after it ends (tests and the look of a cell read it).</summary>
    public string? LastPlayed { get; private set; }

    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        _current = clip;
        LastPlayed = name;
        _elapsed = 0f;
        clip.Apply(GameObject, 0f);
        return true;
    }

    protected internal override void Update()
    {
        if (_current == null || !Engine.Visuals) return;
        _elapsed += Engine.Time.DeltaTime;
        var t = _current.Length <= 0f ? 1f : Math.Min(1f, _elapsed / _current.Length);
        var clip = _current;
        if (t >= 1f) _current = null;
        clip.Apply(GameObject, t);
    }

    protected override void OnCloned(Component original)
    {
        _clips = new Dictionary<string, AnimationClip>(((AnimationPlayer)original)._clips, StringComparer.Ordinal);
        _current = null;
    }
}
