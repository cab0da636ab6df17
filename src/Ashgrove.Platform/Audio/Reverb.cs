using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Audio;

/// <summary>Named room sounds for a reverb filter.</summary>
public enum ReverbPreset
{
    /// <summary>No reverb.</summary>
    Off,
    /// <summary>A neutral medium room.</summary>
    Generic,
    /// <summary>A tiny, padded, almost dead room.</summary>
    PaddedCell,
    /// <summary>A small room.</summary>
    Room,
    /// <summary>A small tiled room: bright and ringing.</summary>
    Bathroom,
    /// <summary>A furnished living room: short and soft.</summary>
    Livingroom,
    /// <summary>A bare stone room.</summary>
    Stoneroom,
    /// <summary>A large hall with seats.</summary>
    Auditorium,
    /// <summary>A concert hall.</summary>
    Concerthall,
    /// <summary>A cave: long, dark and wet.</summary>
    Cave,
    /// <summary>An arena.</summary>
    Arena,
    /// <summary>A hangar: very long.</summary>
    Hangar,
    /// <summary>A carpeted corridor: short and soft.</summary>
    CarpetedHallway,
    /// <summary>A corridor.</summary>
    Hallway,
    /// <summary>A stone corridor.</summary>
    StoneCorridor,
    /// <summary>An alley between buildings.</summary>
    Alley,
    /// <summary>A forest: faint and diffuse.</summary>
    Forest,
    /// <summary>Streets.</summary>
    City,
    /// <summary>Mountains: late, faint echoes.</summary>
    Mountains,
    /// <summary>A quarry.</summary>
    Quarry,
    /// <summary>Open flat land: almost dry.</summary>
    Plain,
    /// <summary>A parking garage.</summary>
    ParkingLot,
    /// <summary>Inside a sewer pipe.</summary>
    SewerPipe,
    /// <summary>Under water: muffled and washed.</summary>
    Underwater,
    /// <summary>A drugged haze.</summary>
    Drugged,
    /// <summary>Dizziness.</summary>
    Dizzy,
    /// <summary>A psychotic haze.</summary>
    Psychotic,
    /// <summary>The filter's own <see cref="ReverbFilter.Custom"/> settings.</summary>
    User,
}

/// <summary>
/// The parameters the mixer's reverb works from: decay time (seconds to fall by 60 dB), wet
/// level (0..1 of the send), damping of the highs in the tail (0 bright .. 1 dull), and how much
/// the direct sound is muffled (0 clear .. 1 very muffled).
/// </summary>
public readonly record struct ReverbSettings(float DecayTime, float Wet, float Damping, float Muffle = 0f)
{
    /// <summary>True when the settings add nothing to the dry sound.</summary>
    public bool IsOff => Wet <= 0f && Muffle <= 0f;

    /// <summary>An approximation of each named room sound.</summary>
    public static ReverbSettings For(ReverbPreset preset) => preset switch
    {
        ReverbPreset.Off => new(0f, 0f, 0f),
        ReverbPreset.Generic => new(1.49f, 0.30f, 0.40f),
        ReverbPreset.PaddedCell => new(0.17f, 0.25f, 0.90f),
        ReverbPreset.Room => new(0.40f, 0.25f, 0.50f),
        ReverbPreset.Bathroom => new(1.49f, 0.45f, 0.10f),
        ReverbPreset.Livingroom => new(0.50f, 0.20f, 0.80f),
        ReverbPreset.Stoneroom => new(2.31f, 0.40f, 0.30f),
        ReverbPreset.Auditorium => new(4.32f, 0.40f, 0.40f),
        ReverbPreset.Concerthall => new(3.92f, 0.40f, 0.40f),
        ReverbPreset.Cave => new(2.91f, 0.50f, 0.20f),
        ReverbPreset.Arena => new(7.24f, 0.35f, 0.40f),
        ReverbPreset.Hangar => new(10.05f, 0.35f, 0.40f),
        ReverbPreset.CarpetedHallway => new(0.30f, 0.20f, 0.90f),
        ReverbPreset.Hallway => new(1.49f, 0.30f, 0.40f),
        ReverbPreset.StoneCorridor => new(2.70f, 0.35f, 0.30f),
        ReverbPreset.Alley => new(1.49f, 0.30f, 0.40f),
        ReverbPreset.Forest => new(1.49f, 0.15f, 0.70f),
        ReverbPreset.City => new(1.49f, 0.15f, 0.60f),
        ReverbPreset.Mountains => new(1.49f, 0.10f, 0.60f),
        ReverbPreset.Quarry => new(1.49f, 0.30f, 0.40f),
        ReverbPreset.Plain => new(1.49f, 0.08f, 0.60f),
        ReverbPreset.ParkingLot => new(1.65f, 0.25f, 0.40f),
        ReverbPreset.SewerPipe => new(2.81f, 0.50f, 0.30f),
        ReverbPreset.Underwater => new(1.49f, 0.60f, 0.95f, 0.85f),
        ReverbPreset.Drugged => new(8.39f, 0.50f, 0.50f, 0.2f),
        ReverbPreset.Dizzy => new(17.23f, 0.45f, 0.60f, 0.3f),
        ReverbPreset.Psychotic => new(7.56f, 0.50f, 0.50f, 0.2f),
        _ => new(1.49f, 0.30f, 0.40f),
    };
}

/// <summary>
/// A reverb on the sound of the audio sources of its object (the player's footsteps take the
/// room sound of the floor they land on). Disabled, it adds nothing.
/// </summary>
public sealed class ReverbFilter : Behaviour
{
    /// <summary>The room sound.</summary>
    public ReverbPreset Preset { get; set; } = ReverbPreset.User;

    /// <summary>The settings used with <see cref="ReverbPreset.User"/>.</summary>
    public ReverbSettings Custom { get; set; } = ReverbSettings.For(ReverbPreset.Generic);

    /// <summary>The settings in effect.</summary>
    public ReverbSettings Settings => Preset == ReverbPreset.User ? Custom : ReverbSettings.For(Preset);
}
