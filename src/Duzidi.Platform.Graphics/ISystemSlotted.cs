namespace Duzidi.Platform.Graphics;

/// <summary>A component kept in one of the graphics system's lists, knowing its index there (-1 when not listed).</summary>
internal interface ISystemSlotted
{
    int SystemSlot { get; set; }
}
