namespace Engine;

/// <summary>A member of a <see cref="TickList{T}"/>: its slot there, -1 when it is not in one.</summary>
internal interface ITickListMember
{
    int TickIndex { get; set; }
}
