/*
 * Tells stopped, playing and paused apart; an unset value is Stopped.
 */
namespace Engine;

internal enum ParticleSystemState
{
    Stopped,
    Playing,
    Paused,
}
