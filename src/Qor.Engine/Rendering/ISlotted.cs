namespace Qor.Engine.Rendering;

/// <summary>Something that sits in at most one <see cref="SlotList{T}"/> and remembers where.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}
