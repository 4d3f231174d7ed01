namespace Velstra;

/// <summary>Outcome of a path search.</summary>
public enum Result
{
    Ok = 0,
    TimeOut = 1,
    Failed = 2,
}
