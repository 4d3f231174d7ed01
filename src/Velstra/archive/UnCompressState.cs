/*
 * Numbering starts at 1, so a defaulted value (0) matches no named state.
 */
namespace Velstra;

public enum UnCompressState
{
    Wait = 1,
    Start = 2,
    End = 3,
}
