/*
 * Numbers an archive's states from 1, so the enum's default value, 0, matches none.
 */
namespace Velstra;

public enum DeCompressState
{
    Wait = 1,
    Start = 2,
    End = 3,
}
