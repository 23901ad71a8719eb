using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;

namespace Quibrel.Economy;

/// <summary>
/// The prize wheel: ten slices, slice 1 centred under the pointer at rest and the rest clockwise.
/// <see cref="Spin"/> draws a slice by the slices' weights, turns the wheel several times round with
/// an easing that slows it to a stop exactly on that slice's centre, then reports the slice once.
/// The amount labels ride round with the wheel and stay upright.
/// </summary>
public sealed class PrizeWheel : Behaviour
{
    public const int Slices = 10;
    public const float SliceDegrees = 360f / Slices;
    public const float SpinSeconds = 4.8f;
    const int FullTurns = 5;

    /// <summary>How often each slice comes up, slice 1 first: the big amounts are the rare ones.</summary>
    public int[] Weights = [16, 9, 16, 16, 9, 16, 5, 2, 5, 6];

    public UIImage? Face;
    public UIText[] Labels = [];
    public float LabelRadius = 138f;

    /// <summary>The slice the wheel stopped on (0-based), raised once per spin.</summary>
    public event Action<int>? Stopped;

    /// <summary>Picks the slice of a spin from the weights; tests pin it.</summary>
    public Func<int[], int> Draw { get; set; } = DrawWeighted;

    float _from, _to, _t;
    int _target = -1;

    public bool Spinning => _target >= 0;

    /// <summary>Turn in degrees clockwise.</summary>
    public float Angle { get; private set; }

    /// <summary>The slice under the pointer at the wheel's present angle (0-based).</summary>
    public int SliceAtPointer()
    {
        var turned = ((Angle % 360f) + 360f) % 360f;
        // The slice whose centre, turned by the wheel, is nearest the top.
        return ((int)MathF.Round((360f - turned) / SliceDegrees)) % Slices;
    }

    /// <summary>Starts a spin; false while one is turning already.</summary>
    public bool Spin()
    {
        if (Spinning) return false;
        var slice = Math.Clamp(Draw(Weights), 0, Slices - 1);
        _target = slice;
        _from = Angle;
        // Slice n rests at n × 36° clockwise of the top; the wheel must turn to −n × 36° (mod 360).
        var stop = ((360f - slice * SliceDegrees) % 360f + 360f) % 360f;
        var now = ((_from % 360f) + 360f) % 360f;
        var extra = stop - now;
        if (extra < 0f) extra += 360f;
        _to = _from + FullTurns * 360f + extra;
        _t = 0f;
        SoundController.Sound?.SpinningSound();
        Log.Info($"Wheel spins to slice {slice + 1}");
        return true;
    }

    protected internal override void Update()
    {
        if (Spinning)
        {
            _t = MathF.Min(1f, _t + Engine.Time.DeltaTime / SpinSeconds);
            // Quartic ease-out: a quick start and a long, slowing run into the stop.
            var k = 1f - MathF.Pow(1f - _t, 4f);
            Angle = _from + (_to - _from) * k;
            if (_t >= 1f)
            {
                Angle = _to % 360f;
                var slice = _target;
                _target = -1;
                Stopped?.Invoke(slice);
            }
        }
        Place();
    }

    void Place()
    {
        if (Face != null) Face.Rotation = Angle;
        for (var i = 0; i < Labels.Length; i++)
        {
            var a = (i * SliceDegrees + Angle) * MathF.PI / 180f;
            Labels[i].Transform.LocalPosition = new Vector3(MathF.Sin(a) * LabelRadius, -MathF.Cos(a) * LabelRadius, 0f);
        }
    }

    static int DrawWeighted(int[] weights)
    {
        var total = weights.Sum(w => Math.Max(0, w));
        if (total <= 0) return 0;
        var roll = GameRandom.Cosmetic.Next(total);
        for (var i = 0; i < weights.Length; i++)
        {
            roll -= Math.Max(0, weights[i]);
            if (roll < 0) return i;
        }
        return weights.Length - 1;
    }
}
