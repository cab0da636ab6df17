namespace Ashgrove.Game.Fx;

/// <summary>The shape a <see cref="KVFX_Light_Flicker"/> drives its light's colour with.</summary>
public enum eWaveform
{
    /// <summary>A sine wave.</summary>
    SIN = 0,
    /// <summary>A triangle: from -1 up to 1 and back.</summary>
    TRI = 1,
    /// <summary>A square: 1 for the first half of each period, -1 for the second.</summary>
    SQR = 2,
    /// <summary>A saw tooth rising from 0 to 1.</summary>
    SAW = 3,
    /// <summary>A saw tooth falling from 1 to 0.</summary>
    INV = 4,
    /// <summary>A fresh random value in [-1, 1] every frame.</summary>
    NOISE = 5,
    /// <summary>Steady at 1.</summary>
    DEFAULT = 6,
}
