/*
 * Selects the formula Synth uses per sample; Noise ignores the phase.
 */
namespace Darvok.Runtime.Audio;

public enum Waveform
{
    Sine,
    Square,
    Sawtooth,
    Triangle,
    Noise,
}
