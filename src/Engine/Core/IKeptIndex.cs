namespace Engine;

/// <summary>An item of a <see cref="KeptIndexList{T}"/>: its place in that list, −1 while in none.</summary>
internal interface IKeptIndex
{
    int KeptIndex { get; set; }
}
